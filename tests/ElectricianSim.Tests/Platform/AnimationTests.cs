/*
 * Plays a half-second clip on a small panel, stepping the engine by sixtieths of a second, and
 * checks the values it writes to the scene. Panel builds the shared setup: the root slides from y
 * = -6 to 0 while its Button child goes from inactive to active.
 */
using System.Numerics;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.Platform;

public class AnimationTests
{
    private static (Engine, SceneObject, AnimationPlayer) Panel()
    {
        var engine = new Engine();
        engine.NewScene("T");
        var panel = new SceneObject("Panel");
        var button = panel.AddChild(new SceneObject("Button"));
        var player = panel.AddComponent<AnimationPlayer>();
        player.States["In"] = new AnimationClip
        {
            Name = "In", Length = 0.5f,
            Tracks =
            [
                new AnimationTrack { Property = AnimatedProperty.Position, Keys = [new(0, new Vector4(0, -6, 0, 0)), new(0.5f, new Vector4(0, 0, 0, 0))] },
                new AnimationTrack { Path = "Button", Property = AnimatedProperty.Active, Keys = [new(0, Vector4.Zero), new(0.5f, Vector4.One)] },
            ],
        };
        engine.AddToScene(panel);
        _ = button;
        return (engine, panel, player);
    }

    [Fact]
    public void A_state_plays_from_its_beginning_interpolates_and_switches_flags_at_their_key()
    {
        var (engine, panel, player) = Panel();
        player.Play("In");
        // No step has run yet, so Play itself must apply the first keys.
        Assert.Equal(-6f, panel.LocalPosition.Y);
        // Fifteen steps make 0.25 s, half the clip, so y is halfway at -3. The flag is not blended
        // and holds its first key until the second is reached.
        for (int i = 0; i < 15; i++) engine.Step(1f / 60);
        Assert.Equal(-3f, panel.LocalPosition.Y, 3);
        Assert.False(panel.Child("Button")!.ActiveSelf);
        for (int i = 0; i < 15; i++) engine.Step(1f / 60);
        Assert.Equal(0f, panel.LocalPosition.Y, 3);
        Assert.True(panel.Child("Button")!.ActiveSelf); // at exactly the last key's time
        Assert.True(player.Finished);
    }

    [Fact]
    public void A_disabled_player_leaves_everything_where_it_is()
    {
        var (engine, panel, player) = Panel();
        player.Play("In");
        player.Enabled = false;
        for (int i = 0; i < 30; i++) engine.Step(1f / 60);
        Assert.Equal(-6f, panel.LocalPosition.Y);
        // An unknown state is logged with the object's name and does not throw, even while the
        // player is disabled.
        player.Play("Nope");
        Assert.True(engine.Log.Contains("'Panel': the animation player has no state \"Nope\""));
    }
}
