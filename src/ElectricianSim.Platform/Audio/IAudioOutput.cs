namespace ElectricianSim.Platform;

/// <summary>Where sounds go. Without an audio device the silent output serves.</summary>
public interface IAudioOutput
{
    void Play(SoundClip clip, float volume);
}

public sealed class SilentAudio : IAudioOutput
{
    public void Play(SoundClip clip, float volume) { }
}
