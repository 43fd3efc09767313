/*
 * Feeds SceneLibrary damaged or oversized scene and template files and checks that it refuses them
 * with a SceneDataException of one line that says where the trouble is. Each test writes its files
 * into a TempAssets folder, and Refusal builds the scene and hands back the exception for a closer
 * look at its message. The cases cover bytes that are not UTF-8, numbers too large to store,
 * template paths, the number of objects and the depth of nesting. Several limits are also tried
 * from the side that must still load.
 */
using System.Text;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.Platform;

/// <summary>Files a careless tool or a hostile hand could leave in the scenes folder: each is one refusal line, never a crash or a hang.</summary>
public class SceneFileLimitTests
{
    /// <summary>
    /// Component classes are looked up in the two assemblies given: the tests' own, which holds
    /// FixtureBehaviour, and that of the system behaviours. A new library is made on each call, so
    /// a scene file rewritten within a test is read by a new one.
    /// </summary>
    private static SceneLibrary Library(TempAssets a) => new(a.Root, typeof(SceneFileTests).Assembly, SystemBehaviours.Assembly);

    private static SceneDataException Refusal(TempAssets a, string scene = "S")
    {
        // Throws takes only this exact exception type, so a parser or file exception that slips
        // through fails the test.
        var ex = Assert.Throws<SceneDataException>(() => Library(a).BuildScene(scene));
        Assert.DoesNotContain('\n', ex.Message);
        return ex;
    }

    /// <summary>The text with the one byte 0xFF in place of the marker ¤.</summary>
    private static byte[] WithBadByte(string text)
    {
        // The marker is a character that takes two bytes in UTF-8, so the search compares pairs.
        // It is swapped on the bytes because a C# string cannot carry a lone 0xFF through the
        // encoder.
        var bytes = Encoding.UTF8.GetBytes(text).ToList();
        var marker = Encoding.UTF8.GetBytes("¤");
        for (int i = 0; i + marker.Length <= bytes.Count; i++)
            if (bytes[i] == marker[0] && bytes[i + 1] == marker[1])
            {
                bytes.RemoveRange(i, marker.Length);
                bytes.Insert(i, 0xFF);
                // Only the first marker is replaced; going on would also search a list that has
                // just become one byte shorter.
                break;
            }
        return bytes.ToArray();
    }

    [Theory]
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"tag\": \"x¤\" } ] }", "S.scene:1:40:")]               // in a text
    [InlineData("{ \"objects\": [ { \"n¤me\": \"A\" } ] }", "S.scene:1:20:")]                               // in a key
    [InlineData("{ \"objects\": [\n  { \"name\": \"万用表¤\" } ] }", "S.scene:2:17:")]                         // after other non-ASCII text
    [InlineData("// a comment ¤\n{ \"objects\": [] }", "S.scene:1:14:")]                                      // even where the parser would skip it
    [InlineData("{ \"objects\": [ { \"name\": \"A\", \"components\": { \"FixtureBehaviour\": { \"Label\": \"¤\" } } } ] }", "S.scene:1:")]
    public void A_byte_that_is_not_utf8_is_refused_with_its_line_and_column(string text, string where)
    {
        using var a = new TempAssets().WriteBytes("scenes/S.scene", WithBadByte(text));
        var ex = Refusal(a);
        Assert.StartsWith("scenes/" + where, ex.Message);
        Assert.Contains("not UTF-8 text (byte 0xFF)", ex.Message);
    }

    [Fact]
    public void A_template_that_is_not_utf8_is_refused_by_its_own_name()
    {
        using var a = new TempAssets()
            .WriteBytes("scenes/Parts/T.template", WithBadByte("{ \"object\": { \"name\": \"T¤\" } }"))
            .Write("scenes/S.scene", "{ \"objects\": [ { \"name\": \"A\", \"template\": \"Parts/T\" } ] }");
        // The scene file itself is sound, so the message has to name the template in which the
        // byte stands, not the scene that uses it.
        Assert.StartsWith("scenes/Parts/T.template:1:", Refusal(a).Message);
    }

    [Fact]
    public void A_byte_order_mark_at_the_start_is_not_text()
    {
        // The three bytes of the UTF-8 byte order mark. Scene and template both start with them,
        // since each is read as a file of its own.
        var bom = new byte[] { 0xEF, 0xBB, 0xBF };
        using var a = new TempAssets()
            .WriteBytes("scenes/Parts/T.template", [.. bom, .. Encoding.UTF8.GetBytes("{ \"object\": { \"name\": \"T\" } }")])
            .WriteBytes("scenes/S.scene", [.. bom, .. Encoding.UTF8.GetBytes("{ \"objects\": [ { \"name\": \"万\", \"children\": [ { \"name\": \"K\", \"template\": \"Parts/T\" } ] } ] }")]);
        var roots = Library(a).BuildScene("S");
        Assert.Equal("万", roots[0].Name);
        Assert.NotNull(roots[0].Child("K"));
    }

    /// <summary>
    /// A float ends near 3.4e38 and a double near 1.8e308. So 1e39 is too large only for fields
    /// stored as float, while 1e400 is too large for both; that is why Precise, a double, is tried
    /// with 1e400.
    /// </summary>
    [Theory]
    [InlineData("\"position\": [1e400, 0]", "\"position\" must be [x, y] or [x, y, z] finite numbers")]
    [InlineData("\"position\": [0, 0, -1e39]", "\"position\" must be [x, y] or [x, y, z] finite numbers")]  // finite as a double, infinite as a float
    [InlineData("\"rotation\": 1e39", "\"rotation\" must be a finite number, got 1e39")]
    [InlineData("\"rotation\": [0, 0, 1e400]", "\"rotation\" must be [x, y] or [x, y, z] finite numbers")]
    [InlineData("\"scale\": -1e39", "\"scale\" must be a finite number")]
    [InlineData("\"components\": { \"FixtureBehaviour\": { \"Speed\": 1e39 } }", "FixtureBehaviour.Speed: expected a finite number, got 1e39")]
    [InlineData("\"components\": { \"FixtureBehaviour\": { \"Precise\": -1e400 } }", "FixtureBehaviour.Precise: expected a finite number")]
    [InlineData("\"components\": { \"FixtureBehaviour\": { \"Offset\": [0, 1e39, 0] } }", "FixtureBehaviour.Offset: expected finite numbers")]
    [InlineData("\"components\": { \"FixtureBehaviour\": { \"Table\": [[0, 0, 0], [1e400, 0, 0]] } }", "FixtureBehaviour.Table: entry 1: expected finite numbers")]
    [InlineData("\"components\": { \"FixtureBehaviour\": { \"Tint\": [1, 1e39, 0] } }", "FixtureBehaviour.Tint: expected finite numbers")]
    public void Numbers_that_would_be_stored_as_infinity_are_refused(string entries, string what)
    {
        // The entries are placed after the name, so the object is known as A and the message can
        // start with it.
        using var a = new TempAssets().Write("scenes/S.scene", "{ \"objects\": [ { \"name\": \"A\", " + entries + " } ] }");
        var ex = Refusal(a);
        Assert.StartsWith("scenes/S.scene: A: ", ex.Message);
        Assert.Contains(what, ex.Message);
    }

    /// <summary>
    /// A key is a time followed by its values: four numbers for a position, and two are enough for
    /// a scale. The scene has no objects, so the refusal can only come from reading the clip.
    /// </summary>
    [Theory]
    [InlineData("\"length\": 1e39", "\"length\" must be a finite number of seconds")]
    [InlineData("\"tracks\": [ { \"path\": \"\", \"property\": \"Position\", \"keys\": [[0, 0, 0, 0], [1e400, 1, 0, 0]] } ]", "key values must be finite numbers")]
    [InlineData("\"tracks\": [ { \"path\": \"\", \"property\": \"Scale\", \"keys\": [[0, -1e39]] } ]", "key values must be finite numbers")]
    [InlineData("\"tracks\": [ { \"path\": 3, \"property\": \"Scale\", \"keys\": [] } ]", "a track's \"path\" must be a text")]
    [InlineData("\"tracks\": [ { \"path\": \"\", \"property\": 3, \"keys\": [] } ]", "unknown track property")]
    public void A_clip_with_an_infinite_or_mistyped_entry_is_refused(string entries, string what)
    {
        using var a = new TempAssets().Write("scenes/S.scene", "{ \"clips\": { \"C\": { " + entries + " } }, \"objects\": [] }");
        var ex = Refusal(a);
        Assert.StartsWith("scenes/S.scene: clip C: ", ex.Message);
        Assert.Contains(what, ex.Message);
    }

    [Theory]
    [InlineData("../Outside")]      // assets/Outside.template exists, beside the scenes folder
    [InlineData("Parts/../../Outside")]
    [InlineData("/tmp/Outside")]
    [InlineData("Parts//T")]
    [InlineData("Parts\\\\T")]
    [InlineData("./Parts/T")]
    public void A_template_path_that_leaves_the_scenes_folder_is_refused(string path)
    {
        // Both templates exist on disk. A path such as "Parts//T" or "../Outside" is therefore
        // refused for its form, not because no file was found.
        using var a = new TempAssets()
            .Write("Outside.template", "{ \"object\": { \"name\": \"Outside\" } }")
            .Write("scenes/Parts/T.template", "{ \"object\": { \"name\": \"T\" } }")
            .Write("scenes/S.scene", "{ \"objects\": [ { \"name\": \"A\", \"template\": \"" + path + "\" } ] }");
        var ex = Refusal(a);
        Assert.StartsWith("scenes/S.scene: A: ", ex.Message);
        Assert.Contains("is not a template path", ex.Message);
        // In the scene text a backslash is written doubled, as JSON asks. The direct call has no
        // JSON in between, so the pair is turned into the single backslash the loader would have
        // seen.
        Assert.Throws<SceneDataException>(() => Library(a).BuildTemplate(path.Replace("\\\\", "\\")));
    }

    [Fact]
    public void Templates_that_instance_each_other_many_times_over_are_refused_before_they_are_copied()
    {
        // Seven small files, each holding ten of the one before: ten million objects.
        using var a = new TempAssets().Write("scenes/T/L0.template", "{ \"object\": { \"name\": \"L0\" } }");
        // Each level holds ten instances of the level below plus its own object, so L7 stands for
        // 1 + 10 + ... + 10,000,000 = 11,111,111 objects, although the files stay tiny.
        for (int level = 1; level <= 7; level++)
        {
            var tens = string.Join(", ", Enumerable.Range(0, 10).Select(i => $"{{ \"name\": \"c{i}\", \"template\": \"T/L{level - 1}\" }}"));
            a.Write($"scenes/T/L{level}.template", $"{{ \"object\": {{ \"name\": \"L{level}\", \"children\": [ {tens} ] }} }}");
        }
        a.Write("scenes/S.scene", "{ \"objects\": [ { \"name\": \"Top\", \"template\": \"T/L7\" } ] }");

        // The loader works on the calling thread; counting that thread's bytes leaves out the
        // tests running beside this one.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var ex = Refusal(a);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Contains("more than 100000 objects", ex.Message);
        Assert.StartsWith("scenes/", ex.Message);
        // Refused while counting, not after building: far below what the objects would take.
        Assert.True(allocated < 200_000_000, $"{allocated} bytes allocated");

        // Four levels, ten thousand objects and more, are a scene like any other.
        a.Write("scenes/S.scene", "{ \"objects\": [ { \"name\": \"Top\", \"template\": \"T/L4\" } ] }");
        var top = Library(a).BuildScene("S")[0];
        // 1 + 10 + 100 + 1000 + 10,000 = 11,111: Top takes the place of the L4 root and adds no
        // object of its own. One level more would give 111,111 and pass the limit of 100,000.
        Assert.Equal(11_111, top.SelfAndDescendants().Count());
    }

    /// <summary>n objects, each the only child of the one before, down to "leaf".</summary>
    private static string Nest(int n) => n == 0 ? "{ \"name\": \"leaf\" }" : $"{{ \"name\": \"n{n}\", \"children\": [ {Nest(n - 1)} ] }}";

    [Theory]
    [InlineData(64, true)]
    [InlineData(65, false)]
    public void Objects_nest_at_most_64_levels_below_a_root(int levels, bool loads)
    {
        // Nest(64) puts the leaf 64 levels below the root, the deepest that loads; Nest(65) is one
        // level too many.
        using var a = new TempAssets().Write("scenes/S.scene", "{ \"objects\": [ " + Nest(levels) + " ] }");
        if (loads) Assert.Single(Library(a).BuildScene("S"));
        else Assert.Contains("nested more than 64 levels", Refusal(a).Message);
    }

    [Fact]
    public void Nesting_counts_the_levels_a_template_brings()
    {
        // Each file alone keeps within the limit. The object D sits 30 levels below the root and
        // becomes the root of the template, which goes down 40 more: 70 levels in all.
        using var a = new TempAssets()
            .Write("scenes/Deep.template", "{ \"object\": " + Nest(40) + " }")
            .Write("scenes/S.scene", "{ \"objects\": [ " + Nest(30).Replace("{ \"name\": \"leaf\" }", "{ \"name\": \"D\", \"template\": \"Deep\" }") + " ] }");
        var ex = Refusal(a);
        Assert.Contains("nested more than 64 levels deep once the template is expanded", ex.Message);
        // The path in the message starts at the scene's root object, so the place can be found
        // although the depth comes from the template.
        Assert.Contains("n30/", ex.Message);
    }
}
