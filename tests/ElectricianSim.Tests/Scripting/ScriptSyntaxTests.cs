/*
 * Checks argument syntax from end to end, by setting a text field through a whole script and
 * reading the field back. That shows what the command receives, beyond how the line is split.
 */
namespace ElectricianSim.Tests.Scripting;

public sealed class ScriptSyntaxTests
{
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("plain   # a comment", "plain")]
    [InlineData("c#d", "c#d")]
    [InlineData("\"a # b\"", "a # b")]
    [InlineData("\"say \\\"hi\\\"\"", "say \"hi\"")]
    [InlineData("\"back\\\\slash\"", "back\\slash")]
    [InlineData("C:\\x", "C:\\x")]
    [InlineData("\"\"", "")]
    [InlineData("\"null\"", "null")]
    [InlineData("null", null)]
    [InlineData("pre\"fixed text\"", "prefixed text")]
    public void OneArgumentIsReadAsWritten(string argument, string? label)
    {
        var f = new ScriptFixture();
        // The tab, doubled space, blank line and indented comment surround every case, so each
        // also proves that they change nothing.
        var (code, output) = f.Run("\t set  Switch Probe.Label " + argument + "\n\n   # end\n");
        Assert.True(code == 0, output);
        Assert.Equal(label, f.Switch.Label);
    }

    [Fact]
    public void SpacesOutsideQuotesSeparateArguments()
    {
        var (code, output) = new ScriptFixture().Run("set Switch Probe.Label two words");
        Assert.Equal(2, code);
        Assert.Contains("usage: set OBJ Behaviour.field VALUE", output);
    }
}
