using ElectricianSim.Platform;

namespace ElectricianSim.Devices;

/// <summary>One of the amperes printed round FR's setting knob: a press on it turns the knob there.</summary>
public sealed class SettingMark : Behaviour
{
    /// <summary>The knob (a <see cref="RelaySettingKnob"/>).</summary>
    public SceneObject? Knob;

    public float Amps;

    protected override void PointerPressed() =>
        (Knob ?? throw new InvalidOperationException("SettingMark.Knob is not set")).Require<RelaySettingKnob>().SetAmps(Amps);
}
