using System.Numerics;
using ElectricianSim.Platform;
using ElectricianSim.Platform.Raylib;
using ElectricianSim.Platform.Raylib.Drawing;

namespace ElectricianSim.Tests.Platform.Raylib;

/// <summary>
/// A picture built at once (a scene's first, drawn straight to the window) leaves out what an
/// opaque picture drawn over it hides: the star-delta board under its intro's flipbook, which
/// covers the view. What shows through (a translucent picture, one that leaves part of the view
/// free) keeps everything under it.
/// </summary>
public sealed class CoveredPictureTests : IDisposable
{
    private static readonly TargetFrame Window = TargetFrame.Fit(new Vector2(1920, 1080), 1600, 900);
    private readonly BackendResources _fonts = BackendResources.Load(new BackendSettings(RepoPaths.Assets), new Log());
    private readonly PictureCache _pictures = new(RepoPaths.Assets, new Log());
    private readonly SceneRenderer _renderer;
    private readonly Engine _engine = new();

    public CoveredPictureTests()
    {
        // Decoding needs no window; without one, nothing may be put on a graphics card.
        _pictures.Preloading = true;
        _renderer = new SceneRenderer(_fonts.Normal, _fonts.Large, _pictures, new Log()) { SmoothEdges = true };
        _engine.Seed(1);
        _engine.Scenes.Source = new SceneLibrary(RepoPaths.Assets, SystemBehaviours.Assembly);
        _engine.Scenes.LoadScene("HF_XSJ2");
        _engine.Step(1f / 60f);
        _renderer.WarmUp(_engine, Window); // decodes the intro's picture, as the app does before its first frame
    }

    public void Dispose()
    {
        _pictures.Dispose();
        _fonts.Dispose();
    }

    private int Built()
    {
        _renderer.Build(_engine, Window);
        return _renderer.Frame.VertexCount;
    }

    private PictureRenderer Intro() =>
        _engine.Find("KaiChang")!.Get<PictureRenderer>()!;

    [Fact]
    public void The_board_under_its_intro_is_left_out_and_comes_back_once_the_intro_is_gone()
    {
        int covered = Built();
        _engine.Input.BeginFrame(new Vector2(5, 5), false);
        _engine.Input.PressKey("Space"); // skips the intro, as a trainee may
        _engine.Step(1f / 60f);
        for (int i = 0; i < 200; i++) _engine.Step(1f / 60f);
        int board = Built();
        Assert.True(board > 50_000, $"the board built {board} vertices");
        Assert.True(covered < board / 10, $"under the intro {covered} vertices were built, the board alone is {board}");
    }

    [Theory]
    [InlineData("translucent")]
    [InlineData("smaller than the view")]
    [InlineData("turned")]
    public void What_shows_through_or_beside_the_picture_is_kept(string how)
    {
        int covered = Built();
        var intro = Intro();
        switch (how)
        {
            case "translucent": intro.Color = intro.Color with { A = 0.99f }; break;
            case "smaller than the view": intro.Size *= 0.98f; break;
            case "turned": intro.Object.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.01f); break;
        }
        int kept = Built();
        Assert.True(kept > 10 * Math.Max(1, covered), $"{how}: {kept} vertices built, {covered} under the whole opaque picture");
    }
}
