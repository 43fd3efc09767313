/*
 * Tests the splitter on single lines, without an engine or a runner. Quotes may begin in the
 * middle of a word and join what they hold to it, a # opens a comment only at the start of a word,
 * and backslash escapes work only inside quotes.
 */
using ElectricianSim.Platform.Scripting;

namespace ElectricianSim.Tests.Scripting;

public sealed class ScriptTokenizerTests
{
    [Theory]
    [InlineData("", new string[0])]
    [InlineData("   # only a comment", new string[0])]
    [InlineData("step 3 # three frames", new[] { "step", "3" })]
    [InlineData("  get\tASS/Kuang/KG WYB_ASS.red  ", new[] { "get", "ASS/Kuang/KG", "WYB_ASS.red" })]
    [InlineData("print \"a # b\" c#d", new[] { "print", "a # b", "c#d" })]
    [InlineData("print \"say \\\"hi\\\"\" C:\\\\x \"back\\\\slash\"", new[] { "print", "say \"hi\"", "C:\\\\x", "back\\slash" })]
    [InlineData("set x T.Text \"\"", new[] { "set", "x", "T.Text", "" })]
    [InlineData("get \"Handle Slide Area\"/Handle R.x", new[] { "get", "Handle Slide Area/Handle", "R.x" })]
    public void SplitsArguments(string line, string[] expected)
    {
        var tokens = ScriptTokenizer.Split(line);
        var texts = new string[tokens.Count];
        // Compares the text alone, which cannot tell a bare null from a quoted one; the test below
        // covers that difference.
        for (int i = 0; i < texts.Length; i++) texts[i] = tokens[i].Text;
        Assert.Equal(expected, texts);
    }

    [Fact]
    public void QuotedNullIsText()
    {
        var tokens = ScriptTokenizer.Split("null \"null\"");
        Assert.True(tokens[0].IsNull);
        Assert.False(tokens[1].IsNull);
    }
}
