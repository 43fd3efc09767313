/*
 * Gathers what one frame needs from a scene and puts it in drawing order. Collect walks the object
 * tree from its roots; Visit passes each enabled renderer component to Add, which appends a
 * DrawItem, and a merge sort then orders the items. Cameras and canvases come from the scene's own
 * lists and are placed by insertion. The results live in fields that the next Collect clears and
 * refills, so they describe only the latest call.
 */
using System.Runtime.InteropServices;

namespace ElectricianSim.Platform.Raylib.Drawing;

internal enum DrawKind : byte { Shape, Picture, Text, Line, Particles }

/// <summary>A world drawable with its sort keys.</summary>
internal readonly record struct DrawItem(Component Component, DrawKind Kind, float Z, int Order, int Sequence);

/// <summary>
/// What one frame draws, in drawing order: the enabled cameras by ascending depth; the world
/// drawables far to near (larger z is farther), then by order, then in hierarchy order; the
/// active canvases by order. The lists are reused, so collecting allocates nothing once warm.
/// </summary>
internal sealed class DrawList
{
    private readonly List<DrawItem> _items = new();
    private DrawItem[] _scratch = new DrawItem[64];
    private readonly List<Camera> _cameras = new();
    private readonly List<Canvas> _canvases = new();
    private int _sequence;

    /// <summary>
    /// A view straight into the list's storage, not a copy: read it before the next Collect, which
    /// clears and refills that storage.
    /// </summary>
    public ReadOnlySpan<DrawItem> Items => CollectionsMarshal.AsSpan(_items);
    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Canvas> Canvases => _canvases;

    public void Collect(Scene scene)
    {
        _items.Clear();
        _sequence = 0;
        var roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i]);
        SortFarToNear(CollectionsMarshal.AsSpan(_items));

        _cameras.Clear();
        var cameras = scene.AllCameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (c.Enabled && !c.Object.IsDestroyed && c.Object.ActiveInHierarchy) InsertByDepth(c);
        }

        _canvases.Clear();
        var canvases = scene.AllCanvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.Enabled && !c.Object.IsDestroyed && c.Object.ActiveInHierarchy) InsertByOrder(c);
        }
    }

    private void Visit(SceneObject o)
    {
        // Returning here leaves out the whole subtree, so each object's own active flag is enough
        // on the way down.
        if (o.IsDestroyed || !o.ActiveSelf) return;
        var components = o.Components;
        // The screen interface is drawn on its own, after the world.
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Canvas or RectTransform) return;

        // NaN marks the depth as not read yet: the first enabled renderer makes Add fetch the
        // world position, and the object's other renderers reuse it.
        float z = float.NaN;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled) continue;
            switch (c)
            {
                case ShapeRenderer s: Add(c, DrawKind.Shape, s.Order, ref z); break;
                case PictureRenderer p: Add(c, DrawKind.Picture, p.Order, ref z); break;
                case TextLabel t: Add(c, DrawKind.Text, t.Order, ref z); break;
                case LineDrawer l: Add(c, DrawKind.Line, l.Order, ref z); break;
                case ParticleEmitter e: Add(c, DrawKind.Particles, e.Order, ref z); break;
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i]);
    }

    private void Add(Component c, DrawKind kind, int order, ref float z)
    {
        if (float.IsNaN(z)) z = c.Object.Position.Z;
        _items.Add(new DrawItem(c, kind, z, order, _sequence++));
    }

    private void InsertByDepth(Camera c)
    {
        // Searches from the end and stops at the first camera that is not deeper, so equal depths
        // keep the scene's order: depth 1 put into 0, 1, 2 lands at index 2.
        int at = _cameras.Count;
        while (at > 0 && _cameras[at - 1].Depth > c.Depth) at--;
        _cameras.Insert(at, c);
    }

    private void InsertByOrder(Canvas c)
    {
        int at = _canvases.Count;
        while (at > 0 && _canvases[at - 1].Order > c.Order) at--;
        _canvases.Insert(at, c);
    }

    // A merge sort into a kept buffer: the library's span sort boxes its comparer every call.
    private void SortFarToNear(Span<DrawItem> items)
    {
        if (_scratch.Length < items.Length) _scratch = new DrawItem[Math.Max(items.Length, 2 * _scratch.Length)];
        var scratch = _scratch.AsSpan(0, items.Length);
        for (int width = 1; width < items.Length; width *= 2)
        {
            for (int lo = 0; lo < items.Length; lo += 2 * width)
            {
                // Math.Min cuts the last runs short: with 5 items and width 2, lo 4 gives mid and
                // hi both 5, so the lone item is only copied.
                int mid = Math.Min(lo + width, items.Length), hi = Math.Min(lo + 2 * width, items.Length);
                int a = lo, b = mid, k = lo;
                while (a < mid && b < hi) scratch[k++] = Before(items[b], items[a]) ? items[b++] : items[a++];
                while (a < mid) scratch[k++] = items[a++];
                while (b < hi) scratch[k++] = items[b++];
            }
            scratch.CopyTo(items);
        }
    }

    /// <summary>
    /// Whether x is drawn before y. Each item of a collection has its own Sequence, which settles
    /// equal depth and order by hierarchy, parents before children.
    /// </summary>
    private static bool Before(in DrawItem x, in DrawItem y)
    {
        if (x.Z != y.Z) return x.Z > y.Z;
        if (x.Order != y.Order) return x.Order < y.Order;
        return x.Sequence < y.Sequence;
    }
}
