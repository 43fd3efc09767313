using System.Numerics;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.Platform;

public sealed class FixtureBehaviour : Behaviour
{
    public float Speed;
    public double Precise;
    public int Count;
    public bool Flag;
    public string Label = "";
    public Vector3 Offset;
    public Color4 Tint;
    /// <summary>
    /// Written in a scene as a path of names from a root, as "@" with an id, or as "./" with a path
    /// below the object itself.
    /// </summary>
    public SceneObject? Other;
    /// <summary>
    /// The reference names an object, and the component of this type on it is what gets stored; an
    /// object without one is refused.
    /// </summary>
    public FixtureBehaviour? Peer;
    public List<Vector3> Table = new();
    public SceneObject[] Items = [];
    public AnimationClip? Clip;
    public ShapeKind Kind;

    [Part] public readonly FixturePart Part = new();
}

/// <summary>The fields a twin behaviour keeps in its shared part; the scene names them as the behaviour's own.</summary>
public sealed class FixturePart
{
    public float Speed = -1;   // the behaviour's own Speed comes first
    public float Reach;
    public SceneObject? Handle;

    [Part] public readonly FixtureInnerPart Deeper = new();
}

public sealed class FixtureInnerPart
{
    public int Depth;
}

public class SceneFileTests
{
    private static SceneLibrary Library(TempAssets a) => new(a.Root, typeof(SceneFileTests).Assembly, SystemBehaviours.Assembly);

    [Fact]
    public void A_scene_binds_every_kind_of_value_and_reference()
    {
        using var a = new TempAssets().Write("scenes/S.scene", """
            // comments and trailing commas are fine
            {
              "clips": { "Slide": { "length": 1, "tracks": [ { "path": "", "property": "Position", "keys": [[0, 0, 0, 0], [1, 2, 0, 0]] } ] } },
              "objects": [
                { "name": "ASS", "id": "ctl", "tag": "Cube", "layer": 3, "position": [1, 2], "rotation": 30, "scale": 2,
                  "components": {
                    "FixtureBehaviour": {
                      "Speed": 1.5, "Count": 7, "Flag": true, "Label": "万用表", "Offset": [1, 2, 3],
                      "Tint": "#FF000080", "Other": "ASS/Kid/Grand", "Peer": "@peer",
                      "Table": [[21, 22, 100], [1, 2, 3]], "Items": ["./Kid", "@peer"], "Clip": "Slide", "Kind": "Ring",
                    },
                  },
                  "children": [ { "name": "Kid", "active": false, "children": [ { "name": "Grand" } ] } ] },
                { "name": "P", "id": "peer", "components": { "FixtureBehaviour": { "Other": "@ctl", "Peer": null } } },
              ],
            }
            """);
        var roots = Library(a).BuildScene("S");
        var ass = roots[0];
        var b = ass.Require<FixtureBehaviour>();
        Assert.Equal(("Cube", 3, "ctl"), (ass.Tag, ass.Layer, ass.Id));
        // Two numbers are enough for a position, and z is then 0. In the same way a single
        // rotation is the angle about z, and a single scale counts for all three axes.
        Assert.Equal(new Vector3(1, 2, 0), ass.LocalPosition);
        Assert.Equal(30f, ass.LocalAngleZ);
        Assert.Equal(new Vector3(2), ass.LocalScale);
        Assert.Equal((1.5f, 7, true, "万用表"), (b.Speed, b.Count, b.Flag, b.Label));
        Assert.Equal(new Vector3(1, 2, 3), b.Offset);
        // The last pair of digits is the alpha: 0x80 is 128 of 255, about 0.502, which is 0.5 to
        // two places.
        Assert.Equal(0.5f, b.Tint.A, 2);
        Assert.Same(ass.FindPath("Kid/Grand"), b.Other);
        Assert.Same(roots[1].Get<FixtureBehaviour>(), b.Peer);
        Assert.Equal([new Vector3(21, 22, 100), new Vector3(1, 2, 3)], b.Table);
        Assert.Equal(new[] { ass.Child("Kid"), roots[1] }, b.Items);
        Assert.Equal("Slide", b.Clip!.Name);
        Assert.Equal(ShapeKind.Ring, b.Kind);
        Assert.False(ass.Child("Kid")!.ActiveSelf);
        Assert.Same(ass, roots[1].Require<FixtureBehaviour>().Other);
    }

    [Fact]
    public void A_scene_sets_the_fields_of_a_behaviours_parts_as_its_own()
    {
        using var a = new TempAssets().Write("scenes/S.scene", """
            { "objects": [ { "name": "A", "components": { "FixtureBehaviour": { "Speed": 2, "Reach": 3.5, "Handle": "./H", "Depth": 4 } },
                             "children": [ { "name": "H" } ] } ] }
            """);
        var root = Library(a).BuildScene("S")[0];
        var b = root.Require<FixtureBehaviour>();
        Assert.Equal((2f, -1f), (b.Speed, b.Part.Speed));
        Assert.Equal(3.5f, b.Part.Reach);
        Assert.Same(root.Child("H"), b.Part.Handle);
        Assert.Equal(4, b.Part.Deeper.Depth);
    }

    [Theory]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", ", "S.scene:1:", "does not parse")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"components\": { \"NoSuchThing\": {} } } ] }", "S.scene: A:", "unknown component class NoSuchThing")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"children\": [ { \"name\": \"B\", \"components\": { \"FixtureBehaviour\": { \"Sped\": 1 } } } ] } ] }", "S.scene: A/B:", "FixtureBehaviour.Sped: no such field")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"components\": { \"FixtureBehaviour\": { \"Speed\": \"fast\" } } } ] }", "S.scene: A:", "FixtureBehaviour.Speed: expected a number, got \"fast\"")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"components\": { \"FixtureBehaviour\": { \"Count\": 1.5 } } } ] }", "S.scene: A:", "FixtureBehaviour.Count: expected a whole number")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"components\": { \"FixtureBehaviour\": { \"Reach\": \"far\" } } } ] }", "S.scene: A:", "FixtureBehaviour.Reach: expected a number, got \"far\"")]   // a part's field
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"components\": { \"FixtureBehaviour\": { \"Part\": {} } } } ] }", "S.scene: A:", "FixtureBehaviour.Part: no such field")]   // the part itself is no field to set
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"components\": { \"FixtureBehaviour\": { \"Other\": \"A/Missing\" } } } ] }", "S.scene: A:", "FixtureBehaviour.Other: no object \"A/Missing\"")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"components\": { \"FixtureBehaviour\": { \"Peer\": \"B\" } } }, { \"name\": \"B\" } ] }", "S.scene: A:", "FixtureBehaviour.Peer: 'B' has no FixtureBehaviour")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"id\": \"x\" }, { \"name\": \"B\", \"id\": \"x\" } ] }", "S.scene: B:", "id \"x\" is used twice")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"components\": { \"PictureRenderer\": { \"Picture\": \"nope\" } } } ] }", "S.scene: A:", "PictureRenderer.Picture: no file pictures/nope.png")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"components\": { \"FixtureBehaviour\": { \"Clip\": \"Nope\" } } } ] }", "S.scene: A:", "FixtureBehaviour.Clip: no clip \"Nope\"")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"colour\": 1 } ] }", "S.scene: A:", "unknown entry \"colour\"")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\" }, { \"nmae\": \"B\" } ] }", "S.scene: (object 2, without a name):", "unknown entry \"nmae\"")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"template\": \"Parts/None\" } ] }", "S.scene: A:", "no template \"Parts/None\"")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"set\": { \"B\": { \"active\": false } } } ] }", "S.scene: A:", "\"set\" changes objects of a template")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"template\": \"Parts/Terminal\", \"set\": { \"Screw/Nut\": { \"active\": false } } } ] }", "S.scene: A:", "set: the template has no object \"Screw/Nut\"")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"template\": \"Parts/Terminal\", \"set\": { \"Screw\": { \"name\": \"B\" } } } ] }", "S.scene: A/Screw:", "unknown entry \"name\"")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"template\": \"Parts/Terminal\", \"set\": { \"Screw\": { \"components\": { \"FixtureBehaviour\": { \"Sped\": 1 } } } } } ] }", "S.scene: A/Screw:", "FixtureBehaviour.Sped: no such field")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"components\": { \"FixtureBehaviour\": { \"Table\": [[1, 2, \"x\"]] } } } ] }", "S.scene: A:", "FixtureBehaviour.Table: entry 0: expected numbers")]
    [InlineData("{ \"objects\": [ { \"name\": \"T\", \"components\": { \"XSJQD_DL_Lian\": { \"To\": [\"A\", \"A\", \"A\", \"A\", \"A\", \"A\", \"A\", \"A\"] } } }, { \"name\": \"A\" } ] }", "S.scene: T:", "XSJQD_DL_Lian.To: 8 links; a terminal has at most 7")]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"children\": [ { \"name\": \"T\", \"components\": { \"XSJQD_DL_Lian\": { \"To\": [\"A\", null] } } } ] } ] }", "S.scene: A/T:", "XSJQD_DL_Lian.To: entry 1 is empty")]
    [InlineData("{ \"objects\": [ { \"name\": \"R\", \"components\": { \"XSJQD_DL_Lian\": { \"ZuZhi\": -100 } } } ] }", "S.scene: R:", "XSJQD_DL_Lian.ZuZhi: -100 Ω; a resistance is 0 or more")]
    [InlineData("{ \"objects\": [ { \"name\": \"ASS\", \"components\": { \"WYB_ASS\": { \"XYZO\": [[1, 2, 100], [3, 4, -0.5]] } } } ] }", "S.scene: ASS:", "WYB_ASS.XYZO: entry 1: -0.5 Ω between 3 and 4")]
    public void A_broken_file_is_refused_with_one_line_naming_file_object_and_field(string text, string where, string what)
    {
        using var a = new TempAssets().Write("scenes/S.scene", text).Write("scenes/Parts/Terminal.template", TerminalTemplate);
        var ex = Assert.Throws<SceneDataException>(() => Library(a).BuildScene("S"));
        Assert.DoesNotContain('\n', ex.Message);
        Assert.StartsWith("scenes/", ex.Message);
        Assert.Contains(where, ex.Message);
        Assert.Contains(what, ex.Message);
    }

    /// <summary>
    /// The refused names would lead to files that exist if they were simply joined to the folder,
    /// as "../scenes/S" does, so it is the form of the name that is tested. HasScene and BuildScene
    /// have to agree on each of them.
    /// </summary>
    [Theory]
    [InlineData("S", true)]
    [InlineData("fixtures/F", true)]   // scenes kept apart for tests, named with their folder
    [InlineData("../scenes/S", false)]
    [InlineData("/fixtures/F", false)]
    [InlineData("fixtures//F", false)]
    [InlineData("fixtures\\F", false)]
    public void Scene_names_may_hold_a_folder_but_never_leave_the_scenes(string name, bool found)
    {
        using var a = new TempAssets()
            .Write("scenes/S.scene", "{ \"objects\": [] }")
            .Write("scenes/fixtures/F.scene", "{ \"objects\": [ { \"name\": \"F\" } ] }");
        var library = Library(a);
        Assert.Equal(found, library.HasScene(name));
        if (found) Assert.NotNull(library.BuildScene(name));
        else Assert.Throws<SceneDataException>(() => library.BuildScene(name));
    }

    [Fact]
    public void A_terminal_with_seven_links_loads()
    {
        // Seven is the largest number that loads; the row with eight links above is the first to
        // be refused. The links may all go to the same object.
        using var a = new TempAssets().Write("scenes/S.scene",
            "{ \"objects\": [ { \"name\": \"T\", \"components\": { \"XSJQD_DL_Lian\": { \"To\": [\"A\", \"A\", \"A\", \"A\", \"A\", \"A\", \"A\"] } } }, { \"name\": \"A\" } ] }");
        var roots = Library(a).BuildScene("S");
        Assert.Equal(7, roots[0].Require<ElectricianSim.Circuit.XSJQD_DL_Lian>().To.Length);
    }

    [Fact]
    public void A_refused_scene_leaves_the_running_scene_untouched()
    {
        // The first object of the bad scene is sound and only the second is broken. If objects
        // were added as they are read, "New" would turn up in the running scene.
        using var a = new TempAssets()
            .Write("scenes/Good.scene", "{ \"objects\": [ { \"name\": \"Keep\", \"components\": { \"FixtureBehaviour\": {} } } ] }")
            .Write("scenes/Bad.scene", "{ \"objects\": [ { \"name\": \"New\" }, { \"name\": \"X\", \"components\": { \"FixtureBehaviour\": { \"Speed\": true } } } ] }");
        var engine = new Engine();
        engine.Scenes.Source = Library(a);
        engine.Scenes.LoadScene("Good");
        // Good has to be running before Bad is asked for, and each request is given a step to be
        // carried out before anything is checked.
        engine.Step(1f / 60);
        engine.Scenes.LoadScene("Bad");
        engine.Step(1f / 60);
        Assert.Equal("Good", engine.CurrentScene.Name);
        Assert.NotNull(engine.Find("Keep"));
        Assert.Null(engine.Find("New"));
        // Through the engine the refusal arrives as a log line with the same text, not as an
        // exception out of Step.
        Assert.True(engine.Log.Contains("scenes/Bad.scene: X: FixtureBehaviour.Speed: expected a number, got true"));
    }

    private const string TerminalTemplate = """
        { "object": { "name": "Terminal", "tag": "Cube",
            "components": { "FixtureBehaviour": { "Other": "Terminal/Screw", "Speed": 1 } },
            "children": [ { "name": "Screw", "components": { "FixtureBehaviour": { "Speed": 2, "Count": 3 } },
                            "children": [ { "name": "Slot" } ] } ] } }
        """;

    /// <summary>
    /// One board changes a shared template's inner objects by their path, as it changes the root's
    /// components: the fields it names, the rest as the template has them; other instances keep theirs.
    /// </summary>
    [Fact]
    public void An_instance_changes_objects_inside_its_template_by_their_path()
    {
        using var a = new TempAssets()
            .Write("scenes/Parts/Terminal.template", TerminalTemplate)
            .Write("scenes/S.scene", """
                { "objects": [
                  { "name": "21", "template": "Parts/Terminal",
                    "set": { "Screw": { "components": { "FixtureBehaviour": { "Speed": 7, "Other": "22" } } },
                             "Screw/Slot": { "active": false, "position": [0, 1] } } },
                  { "name": "22", "template": "Parts/Terminal" } ] }
                """);
        var roots = Library(a).BuildScene("S");
        var (screw, slot) = (roots[0].Child("Screw")!, roots[0].FindPath("Screw/Slot")!);
        var b = screw.Require<FixtureBehaviour>();
        Assert.Equal((7f, 3), (b.Speed, b.Count));
        Assert.Same(roots[1], b.Other);
        Assert.False(slot.ActiveSelf);
        Assert.Equal(new Vector3(0, 1, 0), slot.LocalPosition);
        Assert.Equal(2f, roots[1].Child("Screw")!.Require<FixtureBehaviour>().Speed);
        Assert.True(roots[1].FindPath("Screw/Slot")!.ActiveSelf);
    }

    [Fact]
    public void Templates_resolve_their_references_within_each_instance_and_take_overrides()
    {
        using var a = new TempAssets()
            .Write("scenes/Parts/Terminal.template", TerminalTemplate)
            .Write("scenes/S.scene", """
                { "objects": [
                  { "name": "21", "template": "Parts/Terminal", "position": [1, 0] },
                  { "name": "22", "template": "Parts/Terminal", "components": { "FixtureBehaviour": { "Speed": 5 } },
                    "children": [ { "name": "Extra" } ] } ] }
                """);
        var roots = Library(a).BuildScene("S");
        var (t21, t22) = (roots[0], roots[1]);
        Assert.Equal(("21", "Cube"), (t21.Name, t21.Tag));
        Assert.Same(t21.Child("Screw"), t21.Require<FixtureBehaviour>().Other);
        Assert.Same(t22.Child("Screw"), t22.Require<FixtureBehaviour>().Other);
        Assert.Equal((1f, 5f), (t21.Require<FixtureBehaviour>().Speed, t22.Require<FixtureBehaviour>().Speed));
        Assert.Equal(["Screw", "Extra"], t22.Children.Select(c => c.Name));
        Assert.Equal(new Vector3(1, 0, 0), t21.LocalPosition);
    }
}
