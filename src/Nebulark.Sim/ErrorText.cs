using System.Globalization;
using System.Text;

namespace Nebulark.Sim;

/// <summary>
/// Makes outside text safe for a one-line error message: a quoted value is clipped to a few dozen
/// characters, and no control character (an ESC, a line break) reaches the terminal raw.
/// </summary>
internal static class ErrorText
{
    public const int maxQuotedLength = 40;

    /// <summary>The value in double quotes, clipped and escaped; a clipped value says how long it was.</summary>
    public static string Quote(string value)
    {
        int length = value.Length;
        string shown = value;
        if (length > maxQuotedLength)
        {
            int cut = maxQuotedLength;
            // Never split a surrogate pair.
            if (char.IsHighSurrogate(value[cut - 1]))
                cut--;
            shown = value[..cut];
        }
        var text = new StringBuilder(shown.Length + 16);
        text.Append('"');
        AppendEscaped(text, shown, escapeQuotes: true);
        text.Append('"');
        if (shown.Length < length)
            text.Append(CultureInfo.InvariantCulture, $"... ({length} characters)");
        return text.ToString();
    }

    /// <summary>The text with every control character and lone surrogate written as \uXXXX.</summary>
    public static string Escape(string text)
    {
        var result = new StringBuilder(text.Length);
        AppendEscaped(result, text, escapeQuotes: false);
        return result.ToString();
    }

    private static void AppendEscaped(StringBuilder result, string text, bool escapeQuotes)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            bool pairedSurrogate = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
            if (pairedSurrogate)
            {
                result.Append(c).Append(text[++i]);
            }
            else if (char.IsControl(c) || char.IsSurrogate(c))
            {
                result.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            }
            else if (escapeQuotes && c is '"' or '\\')
            {
                result.Append('\\').Append(c);
            }
            else
            {
                result.Append(c);
            }
        }
    }
}
