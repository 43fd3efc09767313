/*
 * Checks the main switch and the spring-return push button by clicking them on a TerminalBench and
 * reading the LianTong of the terminals they drive. A test makes its contacts first and hands them
 * to MainSwitch or Button, which builds the device and runs one frame, so that its start-up
 * effects are in place before the first assertion. After that, time passes only through the
 * bench's pointer and step calls, at 60 frames a second, so the button's return delay is counted
 * in frames.
 */
using System.Numerics;
using ElectricianSim.Circuit;
using ElectricianSim.Devices;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.Devices;

/// <summary>The main switch and the push buttons, through the LianTong of their contact cubes.</summary>
public class SwitchTests
{
    private static readonly Picture On = new("KG_on");
    private static readonly Picture Off = new("KG_off");

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no scene, pointer state or
    /// log carries over from one to the next.
    /// </summary>
    private readonly TerminalBench _bench = new();

    /// <summary>
    /// The cubes stand in a row at y = -3, well below the devices at y = 2, so that a click on a
    /// device cannot land on a contact. A count of 3 gives 301+, 302+ and 303+ at x = -4, -3 and
    /// -2. The conducting flag is the state the device finds when it starts.
    /// </summary>
    private XSJQD_DL_Lian[] Contacts(int count, bool conducting = true)
    {
        var cubes = new XSJQD_DL_Lian[count];
        for (int i = 0; i < count; i++)
        {
            cubes[i] = _bench.AddTerminal($"{301 + i}+", -4 + i, -3);
            cubes[i].LianTong = conducting;
        }
        return cubes;
    }

    private static SceneObject?[] Objects(XSJQD_DL_Lian[] cubes) => Array.ConvertAll(cubes, c => (SceneObject?)c.Object);

    /// <summary>
    /// The renderer is given the On picture, and the contacts conduct by default, so that start-up
    /// has to change both before a test can see the switch as off.
    /// </summary>
    private XSJQD_KaiGuan_1 MainSwitch(bool kg, XSJQD_DL_Lian[] contacts)
    {
        var o = new SceneObject("KG_G") { LocalPosition = new Vector3(2, 2, 0) };
        o.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 0.2f);
        o.AddComponent<PictureRenderer>().Picture = On;
        var s = o.AddComponent<XSJQD_KaiGuan_1>();
        s.KG = kg;
        s.Sp = [On, Off];
        s.Cube = Objects(contacts);
        _bench.Engine.AddToScene(o);
        _bench.Step();
        return s;
    }

    /// <summary>
    /// KG is the contacts' rest state here: true for a normally closed button, false for a normally
    /// open one. A press drives them to the opposite. ASS points at the bench's controller because
    /// a press also writes its QiDone.
    /// </summary>
    private XSJQD_KaiGuan_2 Button(bool normallyClosed, XSJQD_DL_Lian[] contacts)
    {
        var o = new SceneObject("SB") { LocalPosition = new Vector3(-2, 2, 0) };
        o.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.8f, 0.2f);
        var b = o.AddComponent<XSJQD_KaiGuan_2>();
        b.KG = normallyClosed;
        b.ASS = _bench.Lab.Object;
        b.An = o.AddChild(new SceneObject("An"));
        b.An.AddComponent<PictureRenderer>().Color = Color4.White;
        b.Cube_H = Objects(contacts);
        _bench.Engine.AddToScene(o);
        _bench.Step();
        return b;
    }

    private static Picture? Shown(Behaviour b) => b.Object.Require<PictureRenderer>().Picture;

    private static float Highlight(XSJQD_KaiGuan_2 b) => b.An!.Require<PictureRenderer>().Color.A;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // on from the scene: drawn off all the same, and its first press switches it off
    public void The_main_switch_starts_off_and_each_press_toggles_it(bool kgFromScene)
    {
        var contacts = Contacts(3);
        var s = MainSwitch(kgFromScene, contacts);
        Assert.Equal(Off, Shown(s));
        Assert.All(contacts, c => Assert.False(c.LianTong));
        Assert.Equal(kgFromScene, s.KG);

        // Start-up opened the contacts but left KG alone, so with KG true the two disagree until
        // now. This press takes KG from true to false and writes the off state again, which
        // changes nothing visible; only the second press closes the contacts.
        _bench.Click(s.Object);
        Assert.Equal(!kgFromScene, s.KG);
        Assert.Equal(kgFromScene ? Off : On, Shown(s));
        Assert.All(contacts, c => Assert.Equal(!kgFromScene, c.LianTong));

        _bench.Click(s.Object);
        Assert.Equal(kgFromScene, s.KG);
        Assert.Equal(kgFromScene ? On : Off, Shown(s));
        Assert.All(contacts, c => Assert.Equal(kgFromScene, c.LianTong));
    }

    [Fact]
    public void Guan_switches_off_from_any_state()
    {
        var contacts = Contacts(2);
        var s = MainSwitch(false, contacts);
        _bench.Click(s.Object);
        s.Guan();
        Assert.False(s.KG);
        Assert.Equal(Off, Shown(s));
        Assert.All(contacts, c => Assert.False(c.LianTong));

        contacts[0].LianTong = true;   // something else closed it meanwhile
        // KG is already false at this call, so the contact opens only because Guan writes the
        // contacts without first asking whether KG changes.
        s.Guan();
        Assert.Equal(Off, Shown(s));
        Assert.All(contacts, c => Assert.False(c.LianTong));
    }

    [Fact]
    public void A_switch_without_contacts_only_changes_its_picture()
    {
        var s = MainSwitch(false, []);
        _bench.Click(s.Object);
        Assert.Equal(On, Shown(s));
        Assert.True(s.KG);
    }

    [Fact]
    public void A_quick_click_on_a_normally_open_button_closes_its_contacts_until_a_fifth_of_a_second_after_the_release()
    {
        var contacts = Contacts(2, conducting: false);
        var b = Button(false, contacts);
        Assert.Equal(0f, Highlight(b));
        Assert.All(contacts, c => Assert.False(c.LianTong));   // at rest as the scene gives them

        _bench.PointerFrame(b.Object.Position, true);
        Assert.Equal(1f, Highlight(b));
        Assert.True(_bench.Lab.QiDone);
        Assert.All(contacts, c => Assert.True(c.LianTong));
        Assert.False(b.Object.Require<BoxCollider>().Enabled);

        _bench.PointerFrame(b.Object.Position, false);   // released: 0.2 s from this frame
        Assert.Equal(0f, Highlight(b));
        // The release frame counts as zero: 11 frames later (0.183 s) the contacts still hold, and
        // the twelfth (0.2 s) returns them to rest and gives the collider back.
        _bench.Step(11);
        Assert.All(contacts, c => Assert.True(c.LianTong));
        Assert.False(b.Object.Require<BoxCollider>().Enabled);
        _bench.Step(1);
        Assert.All(contacts, c => Assert.False(c.LianTong));
        Assert.True(b.Object.Require<BoxCollider>().Enabled);
        Assert.True(_bench.Engine.Log.Contains("push button 'SB' back at rest"));
        Assert.Equal(0, _bench.Engine.Log.ErrorCount);
    }

    [Fact]
    public void A_held_normally_closed_button_breaks_its_contacts_for_the_whole_hold_even_off_the_button()
    {
        var contacts = Contacts(2);
        var b = Button(true, contacts);
        // Set to true beforehand so that the normally closed button's press is seen to clear it;
        // the normally open one sets it.
        _bench.Lab.QiDone = true;

        _bench.PointerFrame(b.Object.Position, true);
        Assert.False(_bench.Lab.QiDone);
        // The collider reaches 0.4 to each side, so from i = 9 (0.45) the pointer is off the
        // button, and it ends 2.95 away. The hold must therefore depend on the pointer button, not
        // on what lies under the pointer.
        for (int i = 0; i < 60; i++)
        {
            // The finger slides off the button; it stays held.
            _bench.PointerFrame(b.Object.Position + new Vector3(0.05f * i, 0, 0), true);
            Assert.All(contacts, c => Assert.False(c.LianTong));
            Assert.Equal(1f, Highlight(b));
        }
        _bench.PointerFrame(new Vector3(5, -4, 0), false);   // let go far away: the release still reaches it
        Assert.Equal(0f, Highlight(b));
        _bench.Step(11);
        Assert.All(contacts, c => Assert.False(c.LianTong));
        _bench.Step(1);
        Assert.All(contacts, c => Assert.True(c.LianTong));
        Assert.True(b.Object.Require<BoxCollider>().Enabled);
    }

    [Fact]
    public void A_press_while_the_contacts_return_to_rest_reaches_nothing()
    {
        var contacts = Contacts(1, conducting: false);
        var b = Button(false, contacts);
        _bench.Click(b.Object);
        _bench.Step(5);
        _bench.PointerFrame(b.Object.Position, true);
        Assert.Equal(0f, Highlight(b));
        _bench.PointerFrame(b.Object.Position, false);
        // This ends 17 frames after the first release. Had the second press been taken, its
        // release on frame 7 would have kept the contact closed until frame 19, so an open contact
        // here proves that the press was ignored.
        _bench.Step(10);
        Assert.False(contacts[0].LianTong);
    }
}
