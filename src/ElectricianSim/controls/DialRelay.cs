using ElectricianSim.Platform;

namespace ElectricianSim.Controls;

/// <summary>
/// What a dial's collider does for its lab's turner on "startGame": hands it the press and the
/// release, and the mouse wheel's notches while the pointer is over the dial. The release comes
/// to the collider the press began on wherever the pointer then is, so a release anywhere ends the turn.
/// </summary>
public sealed class DialRelay(Func<Engine, DialTurner> turner)
{
    // Part notches of a touchpad, kept until they make a whole one.
    private float _wheelPending;

    public void Pressed(Engine engine) => turner(engine).targetMouseDown();

    public void Released(Engine engine) => turner(engine).targetIsDown = false;

    public void Over(Engine engine)
    {
        float notches = engine.Input.Wheel.Y;
        if (notches == 0) return;
        turner(engine).Wheel(notches, ref _wheelPending);
    }
}

// The two labs' relays, on their dials' colliders, by the names their scenes give them.

/// <summary>On the bench meter's dial: hands press, release and wheel to the bench's turner.</summary>
public sealed class WYB_clickcs : Behaviour
{
    private readonly DialRelay _relay = new(engine => DialTurner.Turner(engine).Require<WYB_startGame>().Turning);

    protected override void PointerPressed() => _relay.Pressed(Engine);

    protected override void PointerReleased() => _relay.Released(Engine);

    protected override void PointerOver() => _relay.Over(Engine);
}

/// <summary>On the star-delta meter's dial: hands press, release and wheel to the board's turner.</summary>
public sealed class XSJQD_clickcs : Behaviour
{
    private readonly DialRelay _relay = new(engine => DialTurner.Turner(engine).Require<XSJQD_startGame>().Turning);

    protected override void PointerPressed() => _relay.Pressed(Engine);

    protected override void PointerReleased() => _relay.Released(Engine);

    protected override void PointerOver() => _relay.Over(Engine);
}
