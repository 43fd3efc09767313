/*
 * Pins down by reflection how XSJQD_ASS takes apart and rewrites names of the form left part, "+",
 * label. StrChange and StrAdd are private statics, so wrappers of the same names call them through
 * Call. The theories fix their results by example, and the last test then uses StrAdd as the
 * reference for the rewrites cached in CubeNameTexts.
 */
using System.Reflection;
using ElectricianSim.Circuit;
using ElectricianSim.Lab;

namespace ElectricianSim.Tests.Circuit;

/// <summary>The split and the rewrite of cube names, and the cached rewrite the frame step uses instead.</summary>
public class NamesTests
{
    /// <summary>
    /// Looked up by name as a non-public static: after a rename or a change of visibility this is
    /// null, and the tests fail when they run, not at compile time.
    /// </summary>
    private static readonly MethodInfo Split =
        typeof(XSJQD_ASS).GetMethod("StrChange", BindingFlags.NonPublic | BindingFlags.Static)!;

    private static readonly MethodInfo Rewrite =
        typeof(XSJQD_ASS).GetMethod("StrAdd", BindingFlags.NonPublic | BindingFlags.Static)!;

    private static string StrChange(string s, int t) => Call(Split, s, t);

    private static string StrAdd(string s, string ad, int t) => Call(Rewrite, s, ad, t);

    private static string Call(MethodInfo m, params object[] args)
    {
        // Reflection wraps what the method throws in TargetInvocationException; unwrapping it lets
        // Assert.Throws and the catch in the cache test see the real type.
        try { return (string)m.Invoke(null, args)!; }
        catch (TargetInvocationException e) when (e.InnerException != null) { throw e.InnerException; }
    }

    [Theory]
    [InlineData("4444+12", 0, "4444")]
    [InlineData("4444+12", 1, "12")]
    [InlineData("4444+12", 2, "")]
    [InlineData("4444+12", -1, "")]
    [InlineData("4444+", 1, "")]          // "+" last: an empty label
    [InlineData("4444+", 0, "4444")]
    [InlineData("+12", 0, "")]
    [InlineData("12", 1, "12")]           // no "+": the whole text is the label
    [InlineData("1+2+3", 0, "1")]         // the first "+" splits
    [InlineData("1+2+3", 1, "2+3")]
    [InlineData("0+0", 1, "0")]
    public void Splitting_takes_the_parts_around_the_first_plus(string name, int t, string expected) =>
        Assert.Equal(expected, StrChange(name, t));

    /// <summary>
    /// Part 0 keeps all that follows the first "+", so "1+2+3" becomes "9+2+3"; part 1 replaces all
    /// of it, giving "1+9". Any other part number leaves the name as it was.
    /// </summary>
    [Theory]
    [InlineData("1005+12", "4444", 0, "4444+12")]
    [InlineData("1005+12", "1001", 1, "1005+1001")]
    [InlineData("1005+12", "4444", 5, "1005+12")]
    [InlineData("1005+", "7", 1, "1005+7")]
    [InlineData("1005+", "4444", 0, "4444+")]
    [InlineData("1+2+3", "9", 0, "9+2+3")]
    [InlineData("1+2+3", "9", 1, "1+9")]
    [InlineData("12", "9", 1, "9")]           // no "+": the label alone
    [InlineData("12", "9", 3, "12")]
    public void Rewriting_replaces_one_part(string name, string ad, int t, string expected) =>
        Assert.Equal(expected, StrAdd(name, ad, t));

    [Fact]
    public void A_name_without_a_plus_has_no_left_part_to_take_or_replace()
    {
        // Only part 0 needs the "+": the same kind of name with part 1 counts as a label alone.
        Assert.Throws<InvalidOperationException>(() => StrChange("4444", 0));
        Assert.Throws<InvalidOperationException>(() => StrAdd("4444", "5555", 0));
    }

    [Fact]
    public void The_cached_rewrites_give_the_texts_StrAdd_gives_and_reuse_them()
    {
        // One instance serves all the combinations, so an entry handed out for the wrong name and
        // part would show up as a wrong text.
        var texts = NewTexts(out var withLeft, out var withLabel, out var partId);
        string[] names = ["1005+12", "4444+12", "1005+", "+", "1+2+3", "12", "0+0", "7777+1+", "5555+12"];
        string[] lefts = ["4444", "1005", "", "9"];
        string[] labels = ["12", "", "1001", "2+3", "1005"];
        foreach (var name in names)
        {
            foreach (var left in lefts)
            {
                string expected;
                try { expected = StrAdd(name, left, 0); }
                catch (InvalidOperationException)
                {
                    // Reached by "12", the one name here without a "+". The cached rewrite must
                    // fail too, but its exception type is left open.
                    Assert.ThrowsAny<Exception>(() => Invoke(withLeft, texts, name, left));
                    continue;
                }
                // The reuse check below passes a copy of the name, so the cache has to match by
                // content, not by reference.
                Assert.Equal(expected, Invoke(withLeft, texts, name, left));
                // The same rewrite again hands out the very same text.
                Assert.Same(Invoke(withLeft, texts, name, left), Invoke(withLeft, texts, new string(name), left));
            }
            foreach (var label in labels)
            {
                // WithLabel takes the label as a number, which PartId of the same instance must
                // hand out first.
                int id = (int)partId.Invoke(texts, [label])!;
                Assert.Equal(StrAdd(name, label, 1), Invoke(withLabel, texts, name, id));
            }
        }
    }

    private static object NewTexts(out MethodInfo withLeft, out MethodInfo withLabel, out MethodInfo partId)
    {
        var type = typeof(XSJQD_ASS).GetNestedType("CubeNameTexts", BindingFlags.NonPublic)!;
        withLeft = type.GetMethod("WithLeft")!;
        withLabel = type.GetMethod("WithLabel")!;
        partId = type.GetMethod("PartId")!;
        return Activator.CreateInstance(type)!;
    }

    private static string Invoke(MethodInfo m, object target, params object[] args)
    {
        try { return (string)m.Invoke(target, args)!; }
        catch (TargetInvocationException e) when (e.InnerException != null) { throw e.InnerException; }
    }
}
