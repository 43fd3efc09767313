using ElectricianSim.FaultRun;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.FaultRun;

public class TemplateNamingTests
{
    /// <summary>Objects the star-delta lab finds by their bare name; a template object named so would be found instead.</summary>
    private static readonly string[] FoundByName = ["ASS", "Fen", "GuZhang", "getFromJavascript", "Canvas", "startGame", "TO_00", "LUO", "StartAnim"];

    [Theory]
    [InlineData("Prefabs/XSJ_PeiJian")]
    [InlineData("Prefabs/XSJ_JieGuo")]
    [InlineData("Prefabs/XSJ_GongJu")]
    [InlineData("Prefabs/XSJ_KaiChang")]
    public void No_object_below_a_templates_root_takes_a_name_the_lab_finds_objects_by(string template)
    {
        var root = new SceneLibrary(RepoPaths.Assets, SystemBehaviours.Assembly).BuildTemplate(template);
        var clashes = root.SelfAndDescendants().Skip(1).Where(o => FoundByName.Contains(o.Name)).Select(o => o.Path).ToList();
        Assert.Empty(clashes);
    }
}
