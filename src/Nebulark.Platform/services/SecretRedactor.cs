namespace Nebulark.Platform.Services;

/// <summary>
/// Secrets the game holds (the server's account token) never reach the analytics or crash logs: an
/// error text that happens to quote one, a request echoed into a log line, still comes out masked.
/// </summary>
public static class SecretRedactor
{
    public const string mask = "***";

    // Short values would mask ordinary words and numbers everywhere; real tokens are long.
    const int minSecretLength = 8;

    static readonly object gate = new();
    static string[] _secrets = [];

    /// <summary>Masks <paramref name="secret"/> in every later log text; values shorter than 8 characters are ignored.</summary>
    public static void Register(string? secret)
    {
        if (secret == null || secret.Length < minSecretLength) return;
        lock (gate)
        {
            if (Array.IndexOf(_secrets, secret) >= 0) return;
            // Longest first, so a secret that contains another is masked whole.
            _secrets = _secrets.Append(secret).OrderByDescending(s => s.Length).ToArray();
        }
    }

    public static string? Redact(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        string[] secrets = _secrets;
        foreach (string secret in secrets)
        {
            if (text.Contains(secret, StringComparison.Ordinal))
                text = text.Replace(secret, mask, StringComparison.Ordinal);
        }
        return text;
    }
}
