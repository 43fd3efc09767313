using ElectricianSim.Platform;
using ElectricianSim.Platform.Raylib.Input;

namespace ElectricianSim.Tests.Platform.Raylib;

public class KeyNamesTests
{
    /// <summary>
    /// A script names keys as the engine does, and the window delivers them under raylib's names:
    /// the two lists must be the same, or a key the window delivers could not be scripted (or a
    /// scripted key never arrive from the window).
    /// </summary>
    [Fact]
    public void Every_key_the_window_names_is_a_key_a_script_may_press_and_no_other()
    {
        var window = Enum.GetValues<Raylib_cs.KeyboardKey>().Select(k => KeyNames.Of((int)k)).OfType<string>().ToHashSet();
        Assert.Empty(window.Except(KeyboardKeys.Names));
        Assert.Empty(KeyboardKeys.Names.Except(window));
    }
}
