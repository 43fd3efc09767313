/*
 * Checks what a click on a link sends to the browser, when the quit element asks to quit, and that
 * the usage switch turns both reporting flags off. Each test builds a fresh Rig around one
 * behaviour and drives it frame by frame through Frame or Tap. The behaviours take their addresses
 * from the engine's WebAddresses at the time of the click, so a test may replace one after the rig
 * is built. The recording device stores each address instead of opening it, and the tests read
 * that list, the log's error count or the service flags.
 */
using System.Numerics;
using ElectricianSim.Frontend;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.Frontend;

/// <summary>Links, the quit element and the usage switch, each on a small element built in code.</summary>
public class LinkTests
{
    private sealed class Rig
    {
        public readonly MenuRig.RecordingDevice Device = new();
        public readonly Engine Engine;
        public readonly SceneObject Element;

        public Rig(Behaviour behaviour)
        {
            var log = new Log();
            Engine = new Engine(log, new AppServices(log, Path.Combine(Path.GetTempPath(), "es-links"), Device));
            // No trailing slash here, yet the agreement link is expected with exactly one slash
            // after the host, so joining site and path has to supply it.
            Engine.Services.WebAddresses[WebPages.PublisherSite] = "https://publisher.example.com";
            Engine.Services.WebAddresses[WebPages.PublisherHome] = "https://publisher.example.com/home";
            Engine.Services.WebAddresses[WebPages.PartnerSite] = "https://school.example.org/";
            Engine.NewScene("T");
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
            Element = canvas.AddChild(new SceneObject("Link"));
            Element.AddComponent(new RectTransform { SizeDelta = new Vector2(300, 100) }); // centred at (960, 540)
            Element.AddComponent<UiImage>();
            Element.AddComponent(behaviour);
            Engine.AddToScene(canvas);
            // One idle frame with the pointer in the corner, off the element, so a test's first
            // frame starts with the button up.
            Frame(new Vector2(5, 5), false);
        }

        /// <summary>
        /// A press or a release is a change of held between two calls, so a click needs at least
        /// two frames.
        /// </summary>
        public void Frame(Vector2 pointer, bool held)
        {
            Engine.Input.BeginFrame(pointer, held);
            Engine.Step(1f / 60);
        }

        /// <summary>Presses at a point and releases at another (or the same).</summary>
        public void Tap(Vector2 press, Vector2 release)
        {
            // The pointer arrives before the button goes down, and moves while it is held, so the
            // release frame itself brings no movement.
            Frame(press, false);
            Frame(press, true);
            Frame(release, true);
            Frame(release, false);
        }

        /// <summary>
        /// Evaluated anew at each enumeration, so a rig's Opened also shows addresses recorded
        /// after it was first read.
        /// </summary>
        public IEnumerable<string> Opened => Device.Opened.Select(u => u.AbsoluteUri);
    }

    private static readonly Vector2 Middle = new(960, 540);

    [Theory]
    [InlineData(0, "https://school.example.org/")]
    [InlineData(1, "https://publisher.example.com/home")]
    [InlineData(2, null)]
    [InlineData(-1, null)]
    public void OpenURL_opens_the_page_its_number_selects_when_released_where_it_was_pressed(int num, string? page)
    {
        var rig = new Rig(new OpenURL { Num = num });
        rig.Tap(Middle, Middle);
        // A null page stands for no opening at all; a number without a page is also no error, as
        // the next line checks.
        Assert.Equal(page == null ? [] : [page], rig.Opened);
        Assert.Equal(0, rig.Engine.Log.ErrorCount);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(0, 1)]
    [InlineData(-1, -1)]
    public void OpenURL_dragged_by_one_pixel_opens_nothing(float dx, float dy)
    {
        // One pixel stays well inside the 300 by 100 element, so it is the difference between the
        // two points that stops the link, not leaving the element.
        var rig = new Rig(new OpenURL { Num = 0 });
        rig.Tap(Middle, Middle + new Vector2(dx, dy));
        Assert.Empty(rig.Opened);
        var link = rig.Element.Require<OpenURL>();
        // pos keeps the press and pos1 the release: for (1, 0) they are (960, 540, 0) and (961,
        // 540, 0).
        Assert.Equal(new Vector3(Middle, 0), link.pos);
        Assert.Equal(new Vector3(Middle + new Vector2(dx, dy), 0), link.pos1);
    }

    [Fact]
    public void LianJie_opens_the_agreement_on_the_press_and_lianjie_on_the_release()
    {
        // LianJie and lianjie are two classes whose names differ only in case; swapping them
        // changes the moment the page opens.
        var onPress = new Rig(new LianJie());
        onPress.Frame(Middle, false);
        onPress.Frame(Middle, true);
        Assert.Equal(["https://publisher.example.com/agreement/2022-TY.html"], onPress.Opened);

        var onRelease = new Rig(new lianjie());
        onRelease.Frame(Middle, false);
        onRelease.Frame(Middle, true);
        Assert.Empty(onRelease.Opened);
        onRelease.Frame(new Vector2(5, 5), false); // the release reaches it wherever the pointer is
        Assert.Equal(["https://publisher.example.com/agreement/2022-TY.html"], onRelease.Opened);
    }

    [Fact]
    public void A_site_with_a_path_keeps_it_in_front_of_the_agreement_path()
    {
        var rig = new Rig(new LianJie());
        // Resolving a path that starts with a slash against this address would drop "/press", so
        // the two must be joined as text or relative to the folder.
        rig.Engine.Services.WebAddresses[WebPages.PublisherSite] = "https://example.com/press/";
        rig.Tap(Middle, Middle);
        Assert.Equal(["https://example.com/press/agreement/2022-TY.html"], rig.Opened);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("")]
    public void A_link_whose_address_is_not_a_web_address_opens_nothing_and_logs_one_line(string address)
    {
        var rig = new Rig(new OpenURL { Num = 0 });
        // Num 0 selects this address. It is judged at the click, and a refusal never reaches the
        // device.
        rig.Engine.Services.WebAddresses[WebPages.PartnerSite] = address;
        rig.Tap(Middle, Middle);
        Assert.Empty(rig.Opened);
        Assert.Equal(1, rig.Engine.Log.ErrorCount);
    }

    [Fact]
    public void Tuichu_quits_on_the_release()
    {
        var rig = new Rig(new tuichu());
        rig.Frame(Middle, false);
        rig.Frame(Middle, true);
        Assert.False(rig.Engine.Services.QuitRequested);
        rig.Frame(Middle, false);
        // Quitting is only a flag on the services, so the test can read it afterwards.
        Assert.True(rig.Engine.Services.QuitRequested);
    }

    [Fact]
    public void Jiagedaimaba_switches_both_reports_off_when_created_and_nothing_is_sent()
    {
        // No input is needed: the rig's constructor has already added the behaviour and run one
        // frame.
        var rig = new Rig(new jiagedaimaba());
        Assert.False(rig.Engine.Services.UsageAnalyticsEnabled);
        Assert.False(rig.Engine.Services.PerformanceReportingEnabled);
        Assert.Empty(rig.Device.Opened);
    }
}
