using ElectricianSim.Platform;

namespace ElectricianSim.Devices;

/// <summary>An indicator lamp, lit while its terminals carry the control supply: "1111" on cubes[0], "2222" on cubes[1].</summary>
public sealed class XSJQD_DengSb12 : Behaviour
{
    /// <summary>The lamp's two terminals.</summary>
    public SceneObject?[] cubes = new SceneObject?[2];

    public string[] cubes_Name = Array.Empty<string>();

    /// <summary>The lit lamp.</summary>
    public SceneObject? lights;

    protected override void SceneStart() => Cubes.Need(lights, this, nameof(lights)).SetActive(false);

    protected override void FrameStep()
    {
        bool lit = CubeNames.LeftPartIs(Cubes.Need(cubes[1], this, "cubes[1]").Name, CubeNames.ControlA) &&
                   CubeNames.LeftPartIs(Cubes.Need(cubes[0], this, "cubes[0]").Name, CubeNames.ControlB);
        Cubes.Need(lights, this, nameof(lights)).SetActive(lit);
    }
}
