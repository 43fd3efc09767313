using ElectricianSim.Platform;

namespace ElectricianSim.Controls;

/// <summary>
/// A probe left resting on a terminal shows what lies under its body: the body's parts are drawn
/// faint, so that the switch handle, cartridge, reset button or component it lies across stays in
/// sight (the pointer reaches a control through it, BoxCollider.PassPointerThrough); the tip and its
/// ring stay as they are. Picked up, the probe is drawn whole again. Sits beside either lab's probe
/// (XSJQD_Tuo, WYB_Tuo).
/// </summary>
public sealed class ProbeBodyFade : Behaviour
{
    /// <summary>The parts of the body drawn faint while the probe rests.</summary>
    public List<SceneObject> Parts = new();

    /// <summary>Their opacity while the probe rests on a terminal.</summary>
    public float RestingAlpha = 0.4f;

    private IRestingProbe? _probe;
    private float[] _alphas = Array.Empty<float>();
    private bool _held, _faded;

    protected override void SceneStart()
    {
        _probe = Object.Components.OfType<IRestingProbe>().FirstOrDefault()
            ?? throw new InvalidOperationException($"ProbeBodyFade on '{Object.Path}' sits beside no probe");
        _alphas = new float[Parts.Count];
        for (int i = 0; i < Parts.Count; i++) _alphas[i] = Tint.Get(Parts[i]).A;
    }

    protected override void PointerPressed() => _held = true;

    protected override void FrameStep()
    {
        if (!Input.PrimaryHeld) _held = false;
        bool resting = !_held && _probe?.OnTerminal == true;
        if (resting == _faded) return;
        _faded = resting;
        for (int i = 0; i < Parts.Count; i++)
            Tint.Set(Parts[i], Tint.Get(Parts[i]).WithAlpha(resting ? RestingAlpha * _alphas[i] : _alphas[i]));
    }
}
