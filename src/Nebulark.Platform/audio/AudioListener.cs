namespace Nebulark.Platform.Audio;

/// <summary>The master volume every source is multiplied by (unless it ignores it).</summary>
public static class AudioListener
{
    static float _volume = 1f;

    public static float volume
    {
        get => _volume;
        set => _volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }
}
