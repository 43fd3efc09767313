/*
 * Loads a whole board from scene text instead of building it in code, and runs it for two seconds
 * to see that the fields of its devices were bound to the right objects. The scene has no lab
 * controller, so the terminal names stay as written and the test itself calls the contactor's
 * KM_run before each frame.
 */
using ElectricianSim.Devices;
using ElectricianSim.Platform;
using ElectricianSim.Tests.Platform;

namespace ElectricianSim.Tests.Devices;

/// <summary>The devices as a scene designer writes them: every field they are wired by binds from a scene file.</summary>
public class MotorSceneFileTests
{
    /// <summary>
    /// Objects are referred to by name, or by a path such as "Ends/4444+1" for a child, and a
    /// contact list may hold null. The names under Ends are the circuit's state: each winding has
    /// one phase code and the shared 7777 end, and the same 2222 and 1111 cubes serve both coil and
    /// lamp. The lamp lists 1111 first because its order matters.
    /// </summary>
    private const string Scene = """
    // A motor in star on names written by the designer, its contactor, relay, lamp and fuse.
    {
      "objects": [
        { "name": "ASS", "children": [ { "name": "LUO" } ] },
        { "name": "21+1", "components": { "XSJQD_DL_Lian": { "Name": "21", "To": ["22+2"] } } },
        { "name": "22+2", "components": { "XSJQD_DL_Lian": { "Name": "22", "YuanJian": true, "YuanJian_1": true, "To": ["21+1", "23+3"] } } },
        { "name": "23+3", "components": { "XSJQD_DL_Lian": { "Name": "23", "To": ["22+2"] } } },
        { "name": "Ends", "children": [
          { "name": "4444+1", "components": { "XSJQD_DL_Lian": { "Name": "31" } } },
          { "name": "7777+9", "components": { "XSJQD_DL_Lian": { "Name": "32" } } },
          { "name": "5555+2", "components": { "XSJQD_DL_Lian": { "Name": "33" } } },
          { "name": "2222+5", "components": { "XSJQD_DL_Lian": { "Name": "34" } } },
          { "name": "1111+6", "components": { "XSJQD_DL_Lian": { "Name": "35" } } },
          { "name": "6666+3", "components": {
            "XSJQD_DL_Lian": { "Name": "36" },
            "XSJQD_FU_Chenge": { "S": 1, "Sps": ["BK02", "BK05"], "SpPpP": "Cartridge" }
          } }
        ] },
        { "name": "Cartridge", "components": { "PictureRenderer": { "Picture": "BK05" } } },
        { "name": "rotor", "components": { "AnimationPlayer": {} } },
        { "name": "needle" },
        { "name": "Tu" },
        { "name": "DianJi", "components": { "XSJQD_DianJi_zhuan": {
          "DianJi_zhuanT": "rotor", "Zhen": "needle", "Tu": "Tu", "FR_1": "Ends/1111+6",
          "U": ["Ends/4444+1", "Ends/7777+9"], "V": ["Ends/5555+2", "Ends/7777+9"], "W": ["Ends/6666+3", "Ends/7777+9"],
          "W570": "22+2", "W580": "22+2", "W590": "22+2", "Dianliu10": "21+1", "Dianliu17": "23+3"
        } } },
        { "name": "KM", "components": {
          "BoxCollider": { "Size": [1, 1, 0.2] },
          "XSJQD_KM": { "To": ["Ends/2222+5", "Ends/1111+6"], "To_Name": ["2222", "1111"],
                        "KG_YouDian": ["21+1", null], "KG_MeiDian": ["23+3"], "Ky": "Ky" },
          "XSJQD_KM_0_OM": { "Dian1": "Om1", "Dian2": "Om2", "Name": "105+105" }
        } },
        { "name": "Ky" }, { "name": "Om1" }, { "name": "Om2" },
        { "name": "FR", "components": {
          "PictureRenderer": {},
          "XSJQD_FR_K34": { "Sp": ["FR_rest", "FR_tripped"], "Cube": ["Ends/4444+1", "Ends/5555+2", "Ends/7777+9", "Ends/1111+6"] }
        } },
        { "name": "HL", "components": { "XSJQD_DengSb12": { "cubes": ["Ends/1111+6", "Ends/2222+5"], "lights": "Light" } } },
        { "name": "Light" },
        { "name": "ZZ", "components": { "XSJQD_ZZZZZZ": { "Cubes": ["21+1"], "CS": [false] } } },
        { "name": "Add", "components": {
          "XSJQD_DL_Lian": { "Name": "40" },
          "XSJQD_AddCube": { "cubes": ["21+1"], "Number": 1 },
          "XSJQD_DJ_5708090": { "Cube5": "22+2" },
          "XSJQD_FU1000": { "FU": "Ends/6666+3" }
        } }
      ]
    }
    """;

    [Fact]
    public void A_designer_written_board_binds_and_runs()
    {
        using var assets = new TempAssets().Write("scenes/Devices.scene", Scene);
        // These are the picture names the scene uses. The files are empty, since the test compares
        // a picture's name and not its content.
        foreach (var picture in new[] { "BK02", "BK05", "FR_rest", "FR_tripped" })
            assets.Write($"pictures/{picture}.png", "");
        var engine = new Engine();
        engine.Scenes.Source = new SceneLibrary(assets.Root, SystemBehaviours.Assembly);
        engine.Scenes.LoadScene("Devices");
        engine.Step(1f / 60);
        var km = engine.Find("KM")!.Require<XSJQD_KM>();
        var om1 = engine.Find("Om1")!;   // renamed from now on
        // 120 frames of 1/60 s make 2 s, which is past the 1.35 s at which the star current drops
        // from 9.5 to 2.68.
        for (int i = 0; i < 120; i++)
        {
            km.KM_run();   // where the controller's frame step would
            engine.Step(1f / 60);
        }

        // For ZZ, Add and the fuse component on 6666+3 this is the only check; the assertions
        // below do not look at what they do.
        Assert.Equal(0, engine.Log.ErrorCount);
        var motor = engine.Find("DianJi")!.Require<XSJQD_DianJi_zhuan>();
        // Three windings between a phase and 7777 count 220 each, and their sum of 660 is the star
        // run. An end bound to the wrong cube would change the sum and could stall the motor.
        Assert.Equal(4f, motor.speeds);
        Assert.Equal(2.68f, motor.zhenZhuan);   // 2 s into the star start
        Assert.True(km.Dian);
        // 23+3 is the normally closed contact and starts conducting, so finding it open shows that
        // KG_MeiDian was bound and switched.
        Assert.False(engine.Find("23+3")!.Require<ElectricianSim.Circuit.XSJQD_DL_Lian>().LianTong);
        Assert.Equal("105+105", om1.Name);
        Assert.True(engine.Find("Light")!.ActiveSelf);
        // The scene gives this renderer no picture, so the name can only come from the relay,
        // which shows the first entry of Sp while it is not tripped.
        Assert.Equal("FR_rest", engine.Find("FR")!.Require<PictureRenderer>().Picture!.Name);
    }
}
