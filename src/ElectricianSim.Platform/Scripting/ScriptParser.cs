namespace ElectricianSim.Platform.Scripting;

/// <summary>
/// Turns a script's lines into commands. The runner reads the whole script through it once
/// before anything runs, so that a misspelt command or a wrong number of arguments near the end
/// is reported before minutes of simulation, and again as it runs, a line at a time.
/// </summary>
internal static class ScriptParser
{
    /// <summary>
    /// Both bounds are inclusive and count the arguments after the command word.
    /// </summary>
    private readonly record struct Shape(int MinArgs, int MaxArgs, string Usage);

    private const int Many = int.MaxValue;

    private static readonly Dictionary<string, Shape> Shapes = new(StringComparer.Ordinal)
    {
        ["scene"] = new(1, 1, "scene NAME"),
        ["step"] = new(1, 1, "step FRAMES"),
        ["wait"] = new(1, 1, "wait SECONDS"),
        ["seed"] = new(1, 1, "seed NUMBER"),
        ["recorded-with"] = new(3, 3, "recorded-with VERSION SCENE SCENE-HASH"),
        ["print"] = new(0, Many, "print TEXT"),
        ["set"] = new(3, 3, "set OBJ Behaviour.field VALUE"),
        ["get"] = new(2, 2, "get OBJ Behaviour.field"),
        ["call"] = new(2, Many, "call OBJ Behaviour.method [ARG...]"),
        ["rotate"] = new(2, 2, "rotate OBJ DEGREES"),
        ["move"] = new(2, 4, "move OBJ X Y [Z] | move OBJ OBJ2"),
        ["active"] = new(2, 2, "active OBJ true|false"),
        ["pointer"] = new(2, 2, "pointer X Y"),
        ["pointer-at"] = new(1, 1, "pointer-at OBJ"),
        ["down"] = new(0, 0, "down"),
        ["up"] = new(0, 0, "up"),
        ["click"] = new(1, 1, "click OBJ"),
        ["tap"] = new(1, 1, "tap OBJ"),
        ["key"] = new(1, 1, "key NAME"),
        ["type"] = new(1, 1, "type TEXT"),
        ["frame"] = new(1, 2, "frame SECONDS [COUNT]"),
        ["pointer-screen"] = new(2, 2, "pointer-screen X Y"),
        ["button"] = new(1, 1, "button down|up|click"),
        ["press-key"] = new(1, 1, "press-key NAME"),
        ["hold-key"] = new(1, 1, "hold-key NAME"),
        ["release-key"] = new(1, 1, "release-key NAME"),
        ["wheel"] = new(1, 2, "wheel NOTCHES_UP [NOTCHES_RIGHT]"),
        ["type-text"] = new(1, 1, "type-text TEXT"),
        ["touch"] = new(4, 4, "touch ID X Y Began|Moved|Stationary|Ended|Canceled"),
        ["expect"] = new(4, 5, "expect OBJ Behaviour.field OP VALUE [TOLERANCE]"),
        ["expect-active"] = new(2, 2, "expect-active OBJ true|false"),
        ["expect-exists"] = new(2, 2, "expect-exists OBJ true|false"),
        ["expect-log"] = new(1, Many, "expect-log TEXT"),
        ["expect-no-errors"] = new(0, 0, "expect-no-errors"),
    };

    /// <summary>The command of one line (null for a blank or comment line), or a <see cref="ScriptError"/> naming the line.</summary>
    public static ScriptLine? Parse(int number, string text)
    {
        try
        {
            var tokens = ScriptTokenizer.Split(text);
            return tokens.Count > 0 ? ToCommand(number, tokens) : null;
        }
        catch (ScriptError e) when (e.Line == 0)
        {
            throw new ScriptError(e.Message) { Line = number };
        }
    }

    private static ScriptLine ToCommand(int number, List<ScriptToken> tokens)
    {
        var head = tokens[0];
        if (head.Quoted || !Shapes.TryGetValue(head.Text, out var shape))
            throw new ScriptError($"unknown command '{head.Text}'");
        int args = tokens.Count - 1;
        if (args < shape.MinArgs || args > shape.MaxArgs)
            throw new ScriptError($"wrong number of arguments; usage: {shape.Usage}");
        if (head.Text is "key" or "press-key" or "hold-key" or "release-key" && !KeyboardKeys.Names.Contains(tokens[1].Text))
            throw new ScriptError($"no key is named '{tokens[1].Text}' (keys are named as Escape, Space, Enter, A, Zero, F11, Left)");
        return new ScriptLine(number, head.Text, tokens.GetRange(1, args));
    }
}
