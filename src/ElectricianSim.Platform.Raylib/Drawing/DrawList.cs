using System.Runtime.InteropServices;

namespace ElectricianSim.Platform.Raylib.Drawing;

internal enum DrawKind : byte { Shape, Picture, Text, Line, Particles }

/// <summary>What an entry draws: a world drawable through a camera, a camera's background or border, or an interface element's part.</summary>
internal enum EntryKind : byte { Shape, Picture, WorldText, Line, Particles, Background, Border, Image, Slider, Label }

/// <summary>A world drawable with its sort keys and the latest change to it or to any object above it.</summary>
internal readonly record struct DrawItem(Component Component, DrawKind Kind, float Z, int Order, int Sequence, long Stamp);

/// <summary>
/// One thing the frame draws, in drawing order, with the clip it is drawn in, the rectangle of
/// its interface element, and <see cref="Stamp"/>: the <see cref="DrawStamp"/> of the latest
/// change to it, to an object above it, or to the camera that shows it. An entry whose stamp is
/// older than a picture drawn of it still looks as it did then.
/// </summary>
internal struct DrawEntry
{
    public Component Source;
    public EntryKind Kind;
    public int Camera;

    /// <summary>The camera that shows a world entry (null for the interface): with the source, what the entry is from frame to frame, whichever cameras are on.</summary>
    public Camera? View;

    public readonly (Component, Component?) Key => (Source, View);
    public PixelRect Clip;
    public PixelRect Rect;
    public long Stamp;
}

/// <summary>
/// What one frame draws, in drawing order: the enabled cameras by ascending depth, each with its
/// background, the world drawables far to near (larger z is farther), then by order, then in
/// hierarchy order, and its border; then the active canvases by order, each element's image,
/// slider and text, its children after it. The lists are reused, so collecting allocates
/// nothing once warm.
/// </summary>
internal sealed class DrawList
{
    private readonly List<DrawItem> _items = new();
    private DrawItem[] _scratch = new DrawItem[64];
    private readonly List<Camera> _cameras = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<DrawEntry> _entries = new();
    private readonly List<Affine2> _maps = new();
    private int _sequence;
    private TargetFrame _frame;

    /// <summary>
    /// A view straight into the list's storage, not a copy: read it before the next Collect, which
    /// clears and refills that storage.
    /// </summary>
    public ReadOnlySpan<DrawItem> Items => CollectionsMarshal.AsSpan(_items);
    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>World to target pixels through camera <paramref name="camera"/> of <see cref="Cameras"/>.</summary>
    public Affine2 WorldToTarget(int camera) => _maps[camera];

    /// <summary>The entries collected last, in drawing order.</summary>
    public ReadOnlySpan<DrawEntry> Entries => CollectionsMarshal.AsSpan(_entries);

    /// <summary>Collects for a window the design screen's size: the items' order does not depend on it.</summary>
    public void Collect(Scene scene) => Collect(scene, TargetFrame.Fit(new System.Numerics.Vector2(1920, 1080), 1920, 1080));

    public void Collect(Scene scene, in TargetFrame frame)
    {
        _frame = frame;
        _items.Clear();
        _sequence = 0;
        var roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i], 0);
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

        _entries.Clear();
        _maps.Clear();
        for (int ci = 0; ci < _cameras.Count; ci++) _maps.Add(CameraMap.WorldToTarget(_cameras[ci], frame));
        var content = frame.Content;
        var whole = new PixelRect(0, 0, frame.TargetWidth, frame.TargetHeight);
        for (int ci = 0; ci < _cameras.Count; ci++)
        {
            var camera = _cameras[ci];
            var viewport = CameraMap.Viewport(camera, frame).Intersect(content);
            if (viewport.Width <= 0 || viewport.Height <= 0) continue;
            long cameraStamp = Math.Max(camera.ChangedAt, ChainStamp(camera.Object));
            if (camera.ClearBackground) Add(camera, EntryKind.Background, ci, viewport, viewport, cameraStamp);
            var items = Items;
            for (int i = 0; i < items.Length; i++)
            {
                ref readonly var item = ref items[i];
                var kind = item.Kind switch
                {
                    DrawKind.Shape => EntryKind.Shape,
                    DrawKind.Picture => EntryKind.Picture,
                    DrawKind.Text => EntryKind.WorldText,
                    DrawKind.Line => EntryKind.Line,
                    _ => EntryKind.Particles,
                };
                Add(item.Component, kind, ci, viewport, default, Math.Max(item.Stamp, cameraStamp));
            }
            if (camera.BorderColor.A > 0) Add(camera, EntryKind.Border, ci, whole, viewport, cameraStamp);
        }
        for (int i = 0; i < _canvases.Count; i++)
            VisitInterface(_canvases[i].Object, content, _canvases[i].ChangedAt);
    }

    private void Add(Component source, EntryKind kind, int camera, PixelRect clip, PixelRect rect, long stamp) =>
        _entries.Add(new DrawEntry
        {
            Source = source, Kind = kind, Camera = camera, View = camera >= 0 ? _cameras[camera] : null,
            Clip = clip, Rect = rect, Stamp = stamp,
        });

    /// <summary>The latest change to an object or any object above it.</summary>
    private static long ChainStamp(SceneObject o)
    {
        long stamp = 0;
        for (var p = o; p != null; p = p.Parent) stamp = Math.Max(stamp, p.ChangedAt);
        return stamp;
    }

    private void Visit(SceneObject o, long above)
    {
        if (o.IsDestroyed || !o.ActiveSelf) return;
        var components = o.Components;
        // The screen interface is drawn on its own, after the world.
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Canvas or RectTransform) return;

        long stamp = Math.Max(above, o.ChangedAt);
        float z = float.NaN;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled) continue;
            switch (c)
            {
                case ShapeRenderer s: Add(c, DrawKind.Shape, s.Order, ref z, stamp); break;
                case PictureRenderer p: Add(c, DrawKind.Picture, p.Order, ref z, stamp); break;
                case TextLabel t: Add(c, DrawKind.Text, t.Order, ref z, stamp); break;
                case LineDrawer l: Add(c, DrawKind.Line, l.Order, ref z, stamp); break;
                case ParticleEmitter e: Add(c, DrawKind.Particles, e.Order, ref z, stamp); break;
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], stamp);
    }

    private void Add(Component c, DrawKind kind, int order, ref float z, long above)
    {
        if (float.IsNaN(z)) z = c.Object.Position.Z;
        _items.Add(new DrawItem(c, kind, z, order, _sequence++, Math.Max(above, c.ChangedAt)));
    }

    private void VisitInterface(SceneObject o, PixelRect clip, long above)
    {
        if (o.IsDestroyed || !o.ActiveSelf) return;
        long stamp = Math.Max(above, o.ChangedAt);
        var rt = o.Get<RectTransform>();
        if (rt != null && rt.Enabled)
        {
            stamp = Math.Max(stamp, rt.ChangedAt);
            var rect = _frame.ToTarget(rt.ScreenRect);
            var image = o.Get<UiImage>();
            if (image != null && image.Enabled) Add(image, EntryKind.Image, -1, clip, rect, Math.Max(stamp, image.ChangedAt));
            var slider = o.Get<Slider>();
            if (slider != null && slider.Enabled) Add(slider, EntryKind.Slider, -1, clip, rect, Math.Max(stamp, slider.ChangedAt));
            var label = o.Get<TextLabel>();
            if (label != null && label.Enabled) Add(label, EntryKind.Label, -1, clip, rect, Math.Max(stamp, label.ChangedAt));
            var scroll = o.Get<ScrollView>();
            if (scroll != null && scroll.Enabled)
            {
                clip = rect.Intersect(clip);
                stamp = Math.Max(stamp, scroll.ChangedAt);
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) VisitInterface(children[i], clip, stamp);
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
