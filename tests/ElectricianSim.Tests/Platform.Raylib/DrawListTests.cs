/*
 * Checks the order in which a scene's drawables, cameras and canvases come out of
 * DrawList.Collect, and which are left out. Each test fills a fresh engine scene, collects it once
 * and compares the result with an expected sequence. Names identify the entries in the small
 * hand-made scenes, while the large random one relies on each item's Sequence number.
 */
using System.Numerics;
using ElectricianSim.Platform;
using ElectricianSim.Platform.Raylib.Drawing;

namespace ElectricianSim.Tests.Platform.Raylib;

public class DrawListTests
{
    /// <summary>
    /// The z given is local: for an object later added as a child, it counts from the parent.
    /// </summary>
    private static SceneObject Drawable(string name, float z, int order = 0, bool enabled = true)
    {
        var o = new SceneObject(name) { LocalPosition = new Vector3(0, 0, z) };
        var s = o.AddComponent<ShapeRenderer>();
        s.Order = order;
        s.Enabled = enabled;
        return o;
    }

    [Fact]
    public void World_drawables_go_far_to_near_then_by_order_then_in_hierarchy_order()
    {
        var engine = new Engine();
        engine.NewScene("t");
        var board = Drawable("board", 5);
        // All three share world z 5, so Order alone decides: plate-low (-1), board (0), plate (1),
        // whatever their place in the hierarchy.
        board.AddChild(Drawable("plate", 0, order: 1));         // children share the board's world z
        board.AddChild(Drawable("plate-low", 0, order: -1));
        engine.AddToScene(board);
        engine.AddToScene(Drawable("first-at-0", 0, order: 1));
        engine.AddToScene(Drawable("near", -2));
        var hidden = Drawable("hidden", 1);
        hidden.AddChild(Drawable("under-hidden", 1));
        // Switching off the parent must also drop under-hidden, whose own active flag is
        // untouched.
        hidden.SetActive(false);
        engine.AddToScene(hidden);
        engine.AddToScene(Drawable("switched-off", 1, enabled: false));
        var label = new SceneObject("label") { LocalPosition = new Vector3(0, 0, 0) };
        label.AddComponent(new TextLabel { Order = 10 });
        engine.AddToScene(label);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        // At z 9 this would head the list if drawables under a canvas were collected with the
        // world's.
        canvas.AddChild(Drawable("not-world", 9));
        engine.AddToScene(canvas);

        var list = new DrawList();
        list.Collect(engine.CurrentScene);
        var names = list.Items.ToArray().Select(i => i.Component.Object.Name);
        Assert.Equal(new[] { "plate-low", "board", "plate", "first-at-0", "label", "near" }, names);
    }

    [Fact]
    public void Many_drawables_come_out_in_the_same_order_as_a_plain_sort()
    {
        var engine = new Engine();
        engine.NewScene("t");
        var random = new Random(7);
        // Seven depths times five orders give 35 combinations for 300 objects, so many tie on both
        // and the last sort key is really tested.
        for (int i = 0; i < 300; i++)
            engine.AddToScene(Drawable("d" + i, random.Next(-3, 4) * 0.5f, order: random.Next(-2, 3)));
        var list = new DrawList();
        list.Collect(engine.CurrentScene);
        var items = list.Items.ToArray();
        var expected = items.OrderByDescending(i => i.Z).ThenBy(i => i.Order).ThenBy(i => i.Sequence).Select(i => i.Sequence);
        Assert.Equal(expected, items.Select(i => i.Sequence));
        // The expected order is built from the collected items themselves, so a lost drawable
        // would show only in this count.
        Assert.Equal(300, items.Length);
    }

    [Fact]
    public void Cameras_draw_by_depth_and_canvases_by_order_skipping_switched_off_ones()
    {
        var engine = new Engine();
        engine.NewScene("t");
        // A camera is switched off through its component's Enabled, a canvas below through its
        // object's active state, so both ways of hiding are covered.
        SceneObject Cam(string name, int depth, bool enabled = true)
        {
            var o = new SceneObject(name);
            o.AddComponent(new Camera { Depth = depth, Enabled = enabled });
            return engine.AddToScene(o);
        }
        SceneObject Canvas(string name, int order, bool active = true)
        {
            var o = new SceneObject(name);
            o.AddComponent(new Canvas { Order = order });
            o.SetActive(active);
            return engine.AddToScene(o);
        }
        Cam("magnifier", 2);
        Cam("main", 0);
        Cam("off", 1, enabled: false);
        // Ties with magnifier at depth 2 and is added later, so it must come out after it.
        Cam("also-2", 2);
        Canvas("top", 5);
        Canvas("bottom", -1);
        Canvas("hidden", 0, active: false);

        var list = new DrawList();
        list.Collect(engine.CurrentScene);
        // Depth 0 comes before 2 although main was added second; "off" at depth 1 would have stood
        // between them.
        Assert.Equal(new[] { "main", "magnifier", "also-2" }, list.Cameras.Select(c => c.Object.Name));
        Assert.Equal(new[] { "bottom", "top" }, list.Canvases.Select(c => c.Object.Name));
    }
}
