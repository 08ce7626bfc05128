namespace Nebulark.Game.Client.Sounds;

/// <summary>
/// How one sound effect may be played: its voices (how many may sound at once), the least real time
/// between two starts, its volume, and how far each play may stray from the normal pitch.
/// </summary>
public readonly record struct SoundLimit(int voices, float minIntervalSeconds, float volume, float pitchJitter);
