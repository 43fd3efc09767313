namespace ElectricianSim.Platform;

/// <summary>A named picture: a PNG under assets/pictures, referred to by its file name without extension.</summary>
public sealed record Picture(string Name)
{
    public override string ToString() => Name;
}
