using System.Numerics;
using ElectricianSim.Platform;
using ElectricianSim.Platform.Raylib;
using ElectricianSim.Platform.Raylib.Drawing;

namespace ElectricianSim.Tests.Platform.Raylib;

/// <summary>
/// How the window's retained layers spend their work on the star-delta board, played through the
/// engine's input as a trainee plays it (the layers planned and built, on surfaces that draw
/// nothing): a switch thrown mends the layers where it changed instead of drawing them anew, a
/// probe dragged across the board is built each frame while the layers under it stay as they are,
/// and a board left alone builds nothing.
/// </summary>
public sealed class RetainedLayersTests : IDisposable
{
    private readonly BackendResources _fonts = BackendResources.Load(new BackendSettings(RepoPaths.Assets), new Log());
    private readonly RetainedLayers _layers;
    private readonly NoLayerSurfaces _surfaces = new();
    private readonly Engine _engine = new();
    private static readonly TargetFrame Window = TargetFrame.Fit(new Vector2(1920, 1080), 1600, 900);
    private Vector2 _pointer = new(5, 5);
    private bool _held;
    private int _collected;

    public RetainedLayersTests()
    {
        var renderer = new SceneRenderer(_fonts.Normal, _fonts.Large, PictureCache.Offline(), new Log()) { SmoothEdges = true };
        _layers = new RetainedLayers(renderer);
        _engine.Seed(1);
        _engine.Scenes.Source = new SceneLibrary(RepoPaths.Assets, SystemBehaviours.Assembly);
        _engine.Scenes.LoadScene("HF_XSJ2");
        Frames(30);
        _engine.Input.BeginFrame(_pointer, false);
        _engine.Input.PressKey("Space"); // skips the intro
        _engine.Step(1f / 60f);
        Frames(400);                     // past the intro's last movements and their stillness
    }

    public void Dispose() => _fonts.Dispose();

    /// <summary>Runs frames; the vertices drawn into layers meanwhile, and how many frames changed the picture.</summary>
    private (long LayerVertices, int Changed) Frames(int n)
    {
        long drawn = 0;
        int changed = 0;
        for (int i = 0; i < n; i++)
        {
            _engine.Input.BeginFrame(_pointer, _held);
            _engine.Step(1f / 60f);
            if (_layers.Update(_engine, Window, _surfaces)) changed++;
            drawn += _layers.LayerVerticesDrawn;
            if (_layers.Collected) _collected++;
        }
        return (drawn, changed);
    }

    private Vector2 Screen(Vector2 world)
    {
        var s = _engine.MainCamera!.WorldToScreen(new Vector3(world, 0));
        return new Vector2(s.X, s.Y);
    }

    private Vector2 Screen(string path)
    {
        var p = (_engine.CurrentScene.FindById(path.TrimStart('@')) ?? _engine.Find(path))!.Position;
        return Screen(new Vector2(p.X, p.Y));
    }

    private void Click(Vector2 at)
    {
        _pointer = at;
        Frames(2);
        _held = true;
        Frames(3);
        _held = false;
        Frames(2);
    }

    [Fact]
    public void A_board_left_alone_builds_nothing()
    {
        _collected = 0;
        Assert.Equal((0L, 0), Frames(120));
        Assert.Equal(0, _collected);
    }

    [Fact]
    public void A_board_stopped_after_running_in_delta_builds_nothing_once_it_has_run_down()
    {
        Click(Screen("ASS/Kuang/KG/KG_G"));   // QS on
        Click(Screen("@SB2"));                // start: star, then delta
        Frames(6 * 60);
        Click(Screen("@SB1"));                // stop: the rotor coasts, the ammeter's needle eases back
        Frames(25 * 60);                      // against friction and its fan the rotor runs down in some 21 s
        _collected = 0;
        Assert.Equal((0L, 0), Frames(120));
        Assert.True(_collected == 0, $"the scene was looked at in {_collected} of 120 frames while nothing on it showed a change");
    }

    [Fact]
    public void A_switch_thrown_mends_the_layers_where_it_changed_instead_of_drawing_them_anew()
    {
        // What the board's layers hold, drawn anew: the measure of a redraw.
        _layers.Invalidate();
        long whole = Frames(1).LayerVertices;
        Frames(60);

        Click(Screen("ASS/Kuang/KG/KG_G"));   // QS on: its handle turns, the supply lamp lights
        var (mended, _) = Frames(30);
        Assert.True(whole > 50_000, $"the board's layers held only {whole} vertices");
        Assert.True(mended < whole / 4, $"throwing QS drew {mended} vertices into layers; drawing them anew takes {whole}");
        Assert.Equal((0L, 0), Frames(120));   // and then rests
    }

    [Fact]
    public void A_probe_dragged_across_the_board_is_built_each_frame_and_the_layers_under_it_stay()
    {
        _pointer = Screen(new Vector2(7.0f, -4.0f));   // the red probe's body at rest
        Frames(2);
        _held = true;
        Frames(2);
        long drawn = 0;
        int changed = 0, frames = 0;
        foreach (var terminal in new[] { "@KM.1", "@KM.3", "@KM.5", "@FR.2", "@FR.4", "@U1", "@V1", "@W1" })
        {
            var from = _pointer;
            var to = Screen(terminal) + new Vector2(0, -85);
            for (int i = 1; i <= 10; i++)
            {
                _pointer = Vector2.Lerp(from, to, i / 10f);
                var (d, c) = Frames(1);
                // The first frames make the probe and its lead moving ones, which reorders the layers once.
                if (frames++ >= 10) { drawn += d; changed += c; }
            }
        }
        _held = false;
        Frames(2);
        Assert.True(changed >= 60, $"only {changed} of the drag's frames changed the picture");
        Assert.True(drawn == 0, $"dragging the probe drew {drawn} vertices into the layers under it");
    }

    [Fact]
    public void Where_the_window_keeps_its_picture_a_change_of_the_window_puts_it_together_whole_once()
    {
        _layers.WindowKeepsPicture = true;
        Frames(2);
        Assert.Equal((0L, 0), Frames(60));

        // Resized, minimised or covered: the back buffer may have lost the picture.
        _layers.RepaintWhole();
        Assert.Equal((0L, 1), Frames(1));   // from the layers as they are: none drawn anew
        bool whole = false;
        foreach (var call in _layers.Composite.Calls)
            whole |= call is { X: 0, Y: 0, W: 1600, H: 900 };
        Assert.True(whole, "the picture was not put together across the whole window");
        Assert.Equal((0L, 0), Frames(60));
    }
}
