namespace ElectricianSim.Platform;

/// <summary>Plays its clip on request.</summary>
public sealed class AudioSource : Component
{
    public SoundClip? Clip;
    public float Volume = 1f;

    /// <summary>How often it has been asked to play; tests read it.</summary>
    public int PlayCount { get; private set; }

    public void Play()
    {
        PlayCount++;
        if (Clip != null) Engine.Audio.Play(Clip, Volume);
    }
}
