using System.Numerics;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.Platform;

/// <summary>
/// The window knows what changed from the stamps the scene keeps, never by building the picture
/// to compare: every setter of something that shows must move its scene's stamp when it sets a
/// new value, and must leave it when it sets the value it already has (behaviours write their
/// drawables' colours and texts every frame).
/// </summary>
public sealed class DrawStampTests
{
    private static readonly Dictionary<string, Action<SceneObject>> Changes = new()
    {
        ["a position"] = o => o.LocalPosition = new Vector3(1, 2, 0),
        ["a rotation"] = o => o.LocalAngleZ = 30,
        ["a scale"] = o => o.LocalScale = new Vector3(2, 2, 1),
        ["the active flag"] = o => o.SetActive(false),
        ["a component switched off"] = o => o.Require<ShapeRenderer>().Enabled = false,
        ["a shape's colour"] = o => o.Require<ShapeRenderer>().Color = Color4.Black,
        ["a shape's size"] = o => o.Require<ShapeRenderer>().Size = new Vector2(3, 1),
        ["a shape's outline"] = o => o.Require<ShapeRenderer>().OutlineWidth = 0.1f,
        ["a shape's sweep"] = o => o.Require<ShapeRenderer>().EndAngle = 90,
        ["a text"] = o => o.Child("label")!.Require<TextLabel>().Text = "V1",
        ["a text's colour"] = o => o.Child("label")!.Require<TextLabel>().Color = Color4.Black,
        ["a text's size"] = o => o.Child("label")!.Require<TextLabel>().FontSize = 1,
        ["a picture"] = o => o.Child("picture")!.Require<PictureRenderer>().Picture = new Picture("other"),
        ["a picture's tint"] = o => o.Child("picture")!.Require<PictureRenderer>().Color = Color4.Clear,
        ["a line's point"] = o => o.Child("line")!.Require<LineDrawer>().SetPosition(1, new Vector3(5, 5, 0)),
        ["a line's points"] = o => o.Child("line")!.Require<LineDrawer>().Positions = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY],
        ["a line's width"] = o => o.Child("line")!.Require<LineDrawer>().Width = 1,
        ["a child's parent"] = o => o.FindPath("label")?.SetParent(o.Child("picture")),
        ["a component added"] = o => o.AddComponent<ShapeRenderer>(),
    };

    public static TheoryData<string> ChangeNames() => new(Changes.Keys);

    private static (Engine, SceneObject) Board()
    {
        var engine = new Engine();
        engine.NewScene("stamps");
        var o = new SceneObject("device");
        o.AddComponent<ShapeRenderer>();
        o.AddChild(new SceneObject("label")).AddComponent<TextLabel>().Text = "U1";
        o.AddChild(new SceneObject("picture")).AddComponent<PictureRenderer>().Picture = new Picture("board");
        var line = o.AddChild(new SceneObject("line")).AddComponent<LineDrawer>();
        line.Positions = [Vector3.Zero, Vector3.UnitX];
        engine.AddToScene(o);
        return (engine, o);
    }

    [Theory]
    [MemberData(nameof(ChangeNames))]
    public void A_change_to_what_shows_moves_the_scenes_stamp_and_the_same_value_again_does_not(string change)
    {
        var (engine, o) = Board();
        long before = engine.CurrentScene.ChangedAt;
        Changes[change](o);
        long after = engine.CurrentScene.ChangedAt;
        Assert.True(after > before, $"{change} did not move the stamp");
        if (change is "a component added" or "a line's points" or "a child's parent") return; // each adds, replaces or moves anew
        Changes[change](o);
        Assert.Equal(after, engine.CurrentScene.ChangedAt);
    }

    // A placement eased toward rest, set to a share of its smallest shown move.
    private static readonly Dictionary<string, Action<SceneObject, float>> Eased = new()
    {
        ["a position"] = (o, share) => o.LocalPosition = new Vector3(3 + share * SceneObject.ShownDistance, 2, 0),
        ["a rotation"] = (o, share) => o.LocalAngleZ = 359.9995f + share * SceneObject.ShownDegrees, // across 0°
        ["a scale"] = (o, share) => o.LocalScale = new Vector3(1, 1 + share * SceneObject.ShownScale, 1),
    };

    public static TheoryData<string> EasedNames() => new(Eased.Keys);

    [Theory]
    [MemberData(nameof(EasedNames))]
    public void Moves_too_small_to_show_are_stamped_only_once_they_add_up_to_one_that_could(string change)
    {
        var (engine, o) = Board();
        Eased[change](o, -1000);                // far from where it is eased to, so that the next is stamped
        Eased[change](o, 0);
        long before = engine.CurrentScene.ChangedAt;
        var placed = o.WorldMatrix;
        for (int step = 1; step <= 9; step++) Eased[change](o, step / 10f);
        Assert.Equal(before, engine.CurrentScene.ChangedAt);
        Assert.NotEqual(placed, o.WorldMatrix); // the placement itself is exact, for whatever reads it
        Eased[change](o, 1.05f);
        long after = engine.CurrentScene.ChangedAt;
        Assert.True(after > before, $"{change} eased past its smallest shown move was not stamped");
        Eased[change](o, 1.5f);                 // counted from the move stamped last
        Assert.Equal(after, engine.CurrentScene.ChangedAt);
    }

    [Fact]
    public void What_only_behaviours_read_leaves_the_stamp_where_it_is()
    {
        var (engine, o) = Board();
        long before = engine.CurrentScene.ChangedAt;
        o.Name = "4444+201";                       // the circuit rewrites names every frame
        o.Tag = "Cube";
        _ = o.WorldMatrix;
        o.Require<ShapeRenderer>().Color = o.Require<ShapeRenderer>().Color;
        Assert.Equal(before, engine.CurrentScene.ChangedAt);
    }
}
