namespace ElectricianSim.Platform;

/// <summary>A named sound: a WAV file under assets/sounds, without extension.</summary>
public sealed record SoundClip(string Name)
{
    public override string ToString() => Name;
}
