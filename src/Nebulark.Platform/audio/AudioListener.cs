namespace Nebulark.Platform.Audio;

/// <summary>The master volume every source is multiplied by (unless it ignores it): the one of the host running here.</summary>
public static class AudioListener
{
    public static float volume
    {
        get => AudioMixer.current.listenerVolume;
        set => AudioMixer.current.listenerVolume = value;
    }
}
