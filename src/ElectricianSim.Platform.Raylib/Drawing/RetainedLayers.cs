using System.Runtime.InteropServices;
using ElectricianSim.Platform.Raylib.Text;

namespace ElectricianSim.Platform.Raylib.Drawing;

/// <summary>
/// Where retained layers keep their pictures: render targets on the graphics card in the window,
/// nothing at all where frames are only built (tests).
/// </summary>
internal interface ILayerSurfaces
{
    /// <summary>Makes surface <paramref name="index"/> this size (kept if it is already); its texture, or 0 where none can be made.</summary>
    uint Ensure(int index, int width, int height);

    /// <summary>
    /// Draws the buffer into the surface: a layer's (<see cref="GpuBatch.Blending.IntoLayer"/>)
    /// after clearing the rectangle given (the whole surface when null) to nothing; the window's
    /// picture (<see cref="GpuBatch.Blending.Over"/>) over what it holds.
    /// </summary>
    void Draw(int index, DrawBuffer buffer, IReadOnlyList<FontFace> atlases, PixelRect? clear, GpuBatch.Blending blending = GpuBatch.Blending.IntoLayer);

    /// <summary>Lets go of a surface no longer used (kept otherwise, to be drawn into again).</summary>
    void Release(int index);
}

/// <summary>
/// The window's picture in retained layers. What does not change from frame to frame (the plate,
/// the devices at rest, wires, labels and ferrules, the meter's face) is drawn once into a layer
/// and put down as one quad; what keeps moving (a needle, the probes and their leads, a turning
/// rotor, a dragged part) is built each frame between the layers. A drawable that changes now and
/// then (a lamp, a contactor's state, a highlight) is mended in its layer: only the rectangle it
/// covered and covers now is drawn again, with whatever of the layer lies there. Changes are
/// known from the stamps the scene keeps (<see cref="DrawStamp"/>): when none moved, nothing is
/// collected, built or drawn.
/// </summary>
internal sealed class RetainedLayers
{
    // A drawable that changes in three frames close together keeps moving: it is built each
    // frame from then on, until it has stood still for this long.
    private const int StreakToMove = 3, StreakGap = 3, MovingFrames = 300;

    // Layers are full-window pictures: each costs its pixels in memory, so a run of still
    // drawables too small to pay for one is built with what moves, and a large window has fewer
    // (the window's own picture counts in the budget).
    private const int MaxLayers = 4, MinLayerVertices = 1500;
    private const long LayerPixelBudget = 6_000_000;

    // Mending more than this share of a layer costs more than drawing it anew.
    private const float MendAtMost = 0.4f;
    private const int MaxMendRects = 8;

    private readonly SceneRenderer _renderer;
    private readonly DrawBuffer _scratch = new();
    private readonly Dictionary<(Component, Component?), Heat> _heat = new();
    private readonly List<Run> _runs = new();
    private readonly Layer[] _layers = new Layer[MaxLayers];
    private readonly List<PixelRect> _mend = new();
    private readonly HashSet<(Component, Component?)> _keys = new();
    private bool[] _moving = new bool[256];
    private long _seen = -1;
    private Scene? _scene;
    private TargetFrame _frame;
    private int _frameNumber;

    public RetainedLayers(SceneRenderer renderer)
    {
        _renderer = renderer;
        for (int i = 0; i < MaxLayers; i++) _layers[i] = new Layer(i);
    }

    // The window's picture is kept too, in a surface of its own after the layers': each frame
    // only the rectangles where something moved or changed are put together again from the
    // layers and what moves, and the window shows the picture as one quad. Putting every layer
    // down over the whole window each frame cost a software renderer most of its frame.
    internal const int PictureSurface = MaxLayers;
    private const int MaxDamageRects = 16;

    private readonly List<PixelRect> _damage = new();
    private readonly Dictionary<(Component, Component?), List<PixelRect>> _pieces = new();
    private HashSet<(Component, Component?)> _liveNow = new(), _liveBefore = new();
    private readonly List<(Component, Component?)> _gone = new();
    private readonly List<Run> _lastRuns = new();
    private readonly List<PixelRect> _measured = new();
    private bool _wholeDamaged;
    private uint _picture;

    /// <summary>
    /// What was put together this frame where the picture is kept (<see cref="PictureKept"/>):
    /// the damaged rectangles of the picture, from the layers and what moves, each over the
    /// bars' black, to be drawn over the kept picture (in <see cref="PictureSurface"/>, or in the
    /// window where it keeps its own).
    /// </summary>
    public DrawBuffer Composite { get; } = new();

    /// <summary>
    /// What the window draws: the kept picture as one quad, or, where the picture was drawn
    /// straight (not <see cref="PictureKept"/>), the whole picture, to be drawn over the bars' black.
    /// </summary>
    public DrawBuffer Window => _straight ? _scratch : _windowQuad;

    /// <summary>
    /// Whether the window's picture is kept from frame to frame and <see cref="Composite"/>
    /// brings it up to date; else it was drawn straight this time (a scene's first, or without
    /// layers) and <see cref="Window"/> is the whole of it.
    /// </summary>
    public bool PictureKept => !_straight;

    /// <summary>
    /// Where the window's back buffer keeps what was drawn into it from frame to frame, the
    /// window holds the picture itself: no <see cref="PictureSurface"/> is made, and
    /// <see cref="Composite"/> is drawn straight into the window.
    /// </summary>
    public bool WindowKeepsPicture { get; set; }

    private readonly DrawBuffer _windowQuad = new(16);
    private bool _straight = true;

    /// <summary>Whether layers are used at all; without, every drawable is built every frame.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Layers in use, and vertices built into them or mended this frame (for the log and the tests).</summary>
    public int LayersInUse { get; private set; }
    public int LayerVerticesDrawn { get; private set; }

    /// <summary>Whether the last update looked at the scene's drawables at all (it does only when a stamp moved).</summary>
    public bool Collected { get; private set; }

    /// <summary>
    /// Puts the whole picture together again at the next update, though nothing changed: where
    /// the window keeps the picture, after it was resized, minimised or covered, when what it
    /// holds may be gone.
    /// </summary>
    public void RepaintWhole()
    {
        _repaint = true;
        _seen = -1;
    }

    private bool _repaint;

    /// <summary>Forgets every layer, as after the graphics context or the window's size changed.</summary>
    public void Invalidate()
    {
        foreach (var layer in _layers) layer.Valid = false;
        _seen = -1;
    }

    /// <summary>
    /// Brings the layers and the picture up to date with the scene. False when the picture is
    /// the same as before: nothing changed since the last call (then nothing was even collected
    /// or built), or only by less than shows.
    /// </summary>
    public bool Update(Engine engine, in TargetFrame frame, ILayerSurfaces surfaces)
    {
        var scene = engine.CurrentScene;
        long stamp = scene.ChangedAt;
        bool newFrame = frame != _frame, newScene = scene != _scene;
        LayerVerticesDrawn = 0;
        Collected = false;
        if (!newFrame && !newScene && stamp == _seen) return false;
        Collected = true;
        _seen = stamp;
        _frame = frame;
        _frameNumber++;
        LayerVerticesDrawn = 0;
        if (newScene || newFrame)
        {
            _scene = scene;
            _heat.Clear();
            _pieces.Clear();
            _liveNow.Clear();
            _liveBefore.Clear();
            foreach (var layer in _layers) layer.Valid = false;
        }

        _renderer.Collect(engine, frame);
        var entries = _renderer.List.Entries;
        var painter = _renderer.Painter;
        // A scene's first picture is drawn straight to the window, as it would be without layers:
        // its first frame waits for no render target. The layers are made on the next frame.
        _straight = !Enabled || newScene;
        if (_straight) _picture = 0;
        else if (WindowKeepsPicture)
        {
            surfaces.Release(PictureSurface);
            _picture = uint.MaxValue; // the window's own
        }
        else _picture = surfaces.Ensure(PictureSurface, frame.TargetWidth, frame.TargetHeight);
        if (_picture == 0)
        {
            // Built where the layers are built, so that no second buffer grows to a whole picture.
            _straight = true;
            painter.Begin(_scratch, frame.TargetWidth, frame.TargetHeight);
            _renderer.BuildShown();
            painter.End();
            LayersInUse = 0;
            if (Enabled && newScene) _seen = -1;
            return true;
        }

        _damage.Clear();
        _wholeDamaged = newScene || newFrame || _repaint;
        _repaint = false;
        if (_frameNumber % PruneEvery == 0) Prune();
        FindWhatMoves(entries);
        FindRuns(entries);
        PlaceLayers(entries, surfaces);
        if (!SameRuns()) _wholeDamaged = true;
        DamageWhatMoves(entries);

        // Changes too small to see (a value easing toward rest) leave the picture as it is.
        if (!_wholeDamaged && _damage.Count == 0) return false;
        painter.Begin(Composite, frame.TargetWidth, frame.TargetHeight);
        var whole = new PixelRect(0, 0, frame.TargetWidth, frame.TargetHeight);
        if (_wholeDamaged)
        {
            _damage.Clear();
            _damage.Add(whole);
        }
        else Merge(_damage, MaxDamageRects);
        foreach (var rect in _damage)
        {
            var r = rect.Intersect(whole);
            if (r.Width <= 0 || r.Height <= 0) continue;
            painter.SetClip(r);
            painter.FillPlain(r, default); // the bars' black where no camera draws
            int next = 0;
            for (int k = 0; k <= _runs.Count; k++)
            {
                int until = k < _runs.Count ? _runs[k].Start : entries.Length;
                for (int i = next; i < until; i++)
                    if (Reaches(entries[i], r)) _renderer.BuildEntry(entries[i], r);
                if (k == _runs.Count) break;
                var l = _layers[_runs[k].Layer];
                painter.SetClip(r);
                painter.Layer(l.Texture, l.Covered.Intersect(r), l.Opaque);
                next = _runs[k].End;
            }
        }
        painter.End();
        if (!WindowKeepsPicture)
        {
            painter.Begin(_windowQuad, frame.TargetWidth, frame.TargetHeight);
            painter.Layer(_picture, whole, opaque: true);
            painter.End();
        }
        return true;
    }

    // What a destroyed object drew is forgotten now and then, so that a long run that makes and
    // destroys objects (a dragged spare part) does not keep them.
    private const int PruneEvery = 600;
    private readonly List<(Component, Component?)> _dead = new();

    private void Prune()
    {
        _dead.Clear();
        foreach (var key in _heat.Keys)
            if (key.Item1.Object.IsDestroyed) _dead.Add(key);
        foreach (var key in _dead)
        {
            _heat.Remove(key);
            _pieces.Remove(key);
        }
    }

    /// <summary>Whether the layers hold the same runs as last frame; else the whole picture is put together again.</summary>
    private bool SameRuns()
    {
        bool same = _lastRuns.Count == _runs.Count;
        for (int i = 0; same && i < _runs.Count; i++)
            same = _lastRuns[i].Start == _runs[i].Start && _lastRuns[i].End == _runs[i].End && _lastRuns[i].Layer == _runs[i].Layer;
        _lastRuns.Clear();
        _lastRuns.AddRange(_runs);
        return same;
    }

    /// <summary>
    /// What moves marks where it was and where it is now: a lead in pieces along its length, so
    /// that a long curve across the window damages a band, not the box round it.
    /// </summary>
    private void DamageWhatMoves(ReadOnlySpan<DrawEntry> entries)
    {
        (_liveNow, _liveBefore) = (_liveBefore, _liveNow);
        _liveNow.Clear();
        var painter = _renderer.Painter;
        painter.Begin(_scratch, _frame.TargetWidth, _frame.TargetHeight);
        int next = 0;
        for (int k = 0; k <= _runs.Count; k++)
        {
            int until = k < _runs.Count ? _runs[k].Start : entries.Length;
            for (int i = next; i < until; i++)
            {
                ref readonly var e = ref entries[i];
                var key = e.Key;
                _liveNow.Add(key);
                ref var heat = ref CollectionsMarshal.GetValueRefOrNullRef(_heat, key);
                bool fresh = !_liveBefore.Contains(key);
                if (!fresh && heat.BuiltStamp == e.Stamp) continue;
                if (!_pieces.TryGetValue(key, out var old))
                {
                    // Each drawable keeps its own list, grown once to its own number of pieces.
                    old = new List<PixelRect>();
                    _pieces[key] = old;
                }
                _measured.Clear();
                _renderer.Pieces = _measured;
                int first = _scratch.VertexCount, firstCall = _scratch.CallCount;
                var bounds = BuildMeasured(e, _scratch);
                _renderer.Pieces = null;
                // A needle or a rotor easing toward rest moves by less than a pixel for seconds:
                // where it would be drawn the same, it damages nothing. A flipbook draws the same
                // quad with another picture: the textures count too.
                ulong print = Fingerprint(_scratch.Vertices[first..], _scratch.Calls[Math.Max(0, firstCall - 1)..]);
                if (!fresh && print == heat.Fingerprint) continue;
                heat.Fingerprint = print;
                _damage.AddRange(old);
                old.Clear();
                if (_measured.Count > 0) old.AddRange(_measured);
                else if (bounds.Width > 0) old.Add(bounds);
                _damage.AddRange(old);
            }
            if (k < _runs.Count) next = _runs[k].End;
        }
        painter.End();
        _gone.Clear();
        foreach (var key in _liveBefore)
            if (!_liveNow.Contains(key)) _gone.Add(key);
        foreach (var key in _gone)
        {
            if (!_pieces.TryGetValue(key, out var old)) continue;
            _damage.AddRange(old);
            old.Clear();
        }
    }

    /// <summary>What a drawable looks like to the eye: its runs' textures, its vertices' positions to a sixteenth of a pixel and colours.</summary>
    private static ulong Fingerprint(ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<DrawCall> calls)
    {
        ulong h = 14695981039346656037UL;
        foreach (ref readonly var c in calls) h = (h ^ ((ulong)c.Texture << 8 | (uint)c.Op)) * 1099511628211UL;
        foreach (ref readonly var v in vertices)
        {
            h = (h ^ (uint)(int)MathF.Round(v.X * 16)) * 1099511628211UL;
            h = (h ^ (uint)(int)MathF.Round(v.Y * 16)) * 1099511628211UL;
            h = (h ^ v.Rgba) * 1099511628211UL;
            h = (h ^ (uint)(int)MathF.Round(v.U * 4096)) * 1099511628211UL;
        }
        return h ^ (ulong)vertices.Length;
    }

    /// <summary>Whether a drawable built each frame reaches into a rectangle being put together again.</summary>
    private bool Reaches(in DrawEntry e, PixelRect r)
    {
        if (_pieces.TryGetValue(e.Key, out var pieces) && pieces.Count > 0)
        {
            foreach (var p in pieces)
                if (Overlaps(p, r)) return true;
            return false;
        }
        return Overlaps(_heat[e.Key].Bounds, r);
    }

    // ---- what moves ----

    private void FindWhatMoves(ReadOnlySpan<DrawEntry> entries)
    {
        if (_moving.Length < entries.Length) _moving = new bool[Math.Max(entries.Length, 2 * _moving.Length)];
        for (int i = 0; i < entries.Length; i++)
        {
            ref readonly var e = ref entries[i];
            ref var heat = ref CollectionsMarshal.GetValueRefOrAddDefault(_heat, e.Key, out bool known);
            if (!known)
            {
                heat.Stamp = e.Stamp;
                heat.LastChange = int.MinValue / 2;
                heat.Vertices = 64;
            }
            else if (heat.Stamp != e.Stamp)
            {
                heat.Stamp = e.Stamp;
                heat.Streak = _frameNumber - heat.LastChange <= StreakGap ? heat.Streak + 1 : 1;
                heat.LastChange = _frameNumber;
                if (heat.Streak >= StreakToMove || heat.MovingUntil > _frameNumber) heat.MovingUntil = _frameNumber + MovingFrames;
            }
            _moving[i] = Enabled ? e.Kind == EntryKind.Particles || heat.MovingUntil > _frameNumber : true;
        }
    }

    // ---- runs of still drawables, and the layers that hold them ----

    private void FindRuns(ReadOnlySpan<DrawEntry> entries)
    {
        _runs.Clear();
        int start = -1;
        long vertices = 0;
        for (int i = 0; i <= entries.Length; i++)
        {
            bool still = i < entries.Length && !_moving[i];
            if (still)
            {
                if (start < 0) { start = i; vertices = 0; }
                vertices += _heat[entries[i].Key].Vertices;
                continue;
            }
            if (start >= 0 && vertices >= MinLayerVertices) _runs.Add(new Run { Start = start, End = i, Vertices = vertices, Layer = -1 });
            start = -1;
        }
        // The largest runs get layers; the others are built with what moves.
        long pixels = Math.Max(1L, (long)_frame.TargetWidth * _frame.TargetHeight);
        int layers = (int)Math.Clamp(LayerPixelBudget / pixels - 1, 1, MaxLayers);
        while (_runs.Count > layers)
        {
            int smallest = 0;
            for (int r = 1; r < _runs.Count; r++)
                if (_runs[r].Vertices < _runs[smallest].Vertices) smallest = r;
            _runs.RemoveAt(smallest);
        }
    }

    private void PlaceLayers(ReadOnlySpan<DrawEntry> entries, ILayerSurfaces surfaces)
    {
        foreach (var layer in _layers) layer.Taken = false;
        // A run keeps the layer whose bounds (the moving drawables below and above it) are its own.
        for (int r = 0; r < _runs.Count; r++)
        {
            var run = _runs[r];
            var below = Boundary(entries, run.Start - 1);
            var above = Boundary(entries, run.End);
            foreach (var layer in _layers)
            {
                if (layer.Taken || !layer.Valid || layer.Below != below || layer.Above != above) continue;
                layer.Taken = true;
                run.Layer = layer.Index;
                break;
            }
            _runs[r] = run;
        }
        for (int r = 0; r < _runs.Count; r++)
        {
            var run = _runs[r];
            if (run.Layer < 0)
            {
                foreach (var layer in _layers)
                {
                    if (layer.Taken) continue;
                    layer.Taken = true;
                    layer.Valid = false;
                    layer.Below = Boundary(entries, run.Start - 1);
                    layer.Above = Boundary(entries, run.End);
                    run.Layer = layer.Index;
                    break;
                }
            }
            var l = _layers[run.Layer];
            l.Texture = surfaces.Ensure(l.Index, _frame.TargetWidth, _frame.TargetHeight);
            if (l.Texture == 0)
            {
                // No surface to be had: this run is built each frame like what moves.
                _runs.RemoveAt(r--);
                l.Taken = false;
                l.Valid = false;
                continue;
            }
            _runs[r] = run;
            if (l.Valid) Mend(l, entries, run, surfaces);
            else Redraw(l, entries, run, surfaces);
        }
        int used = 0;
        foreach (var layer in _layers)
        {
            if (!layer.Taken) { layer.Valid = false; layer.Members.Clear(); layer.Reindex(); }
            else used = Math.Max(used, layer.Index + 1);
        }
        LayersInUse = _runs.Count;
        for (int i = used; i < MaxLayers; i++) surfaces.Release(i);
    }

    private static (Component?, Component?) Boundary(ReadOnlySpan<DrawEntry> entries, int index) =>
        index < 0 || index >= entries.Length ? (null, null) : entries[index].Key;

    private void Redraw(Layer layer, ReadOnlySpan<DrawEntry> entries, Run run, ILayerSurfaces surfaces)
    {
        var painter = _renderer.Painter;
        painter.Begin(_scratch, _frame.TargetWidth, _frame.TargetHeight);
        layer.Members.Clear();
        for (int i = run.Start; i < run.End; i++)
        {
            var bounds = BuildMeasured(entries[i], _scratch);
            layer.Members.Add(new Member { Key = entries[i].Key, Stamp = entries[i].Stamp, Bounds = bounds });
        }
        painter.End();
        layer.Reindex();
        layer.Measure(entries, run.Start);
        surfaces.Draw(layer.Index, _scratch, painter.Atlases, null);
        LayerVerticesDrawn += _scratch.VertexCount;
        layer.Valid = true;
        _wholeDamaged = true;
    }

    /// <summary>
    /// Mends a layer whose drawables are the same or changed here and there: each one changed,
    /// gone or new marks the rectangle it covered and covers now, and those rectangles alone are
    /// drawn again, with every drawable of the layer that reaches into them.
    /// </summary>
    private void Mend(Layer layer, ReadOnlySpan<DrawEntry> entries, Run run, ILayerSurfaces surfaces)
    {
        _mend.Clear();
        var members = layer.Members;
        _keys.Clear();
        for (int i = run.Start; i < run.End; i++) _keys.Add(entries[i].Key);
        int m = 0, j = run.Start;
        bool changed = false;
        while (m < members.Count || j < run.End)
        {
            if (m < members.Count && j < run.End && members[m].Key == entries[j].Key)
            {
                if (members[m].Stamp != entries[j].Stamp) { Mark(members[m].Bounds); changed = true; }
                m++; j++;
                continue;
            }
            if (m < members.Count && !_keys.Contains(members[m].Key)) { Mark(members[m].Bounds); m++; changed = true; continue; }
            if (j < run.End && !layer.Holds(entries[j].Key)) { j++; changed = true; continue; }
            Redraw(layer, entries, run, surfaces); // drawn in another order now
            return;
        }
        if (!changed) return;

        // Where the new and changed drawables lie now: built once to be measured.
        var painter = _renderer.Painter;
        painter.Begin(_scratch, _frame.TargetWidth, _frame.TargetHeight);
        for (int i = run.Start; i < run.End; i++)
        {
            ref readonly var e = ref entries[i];
            ref var heat = ref CollectionsMarshal.GetValueRefOrNullRef(_heat, e.Key);
            if (heat.BuiltStamp != e.Stamp || !layer.Holds(e.Key)) Mark(BuildMeasured(e, _scratch));
        }
        painter.End();

        float area = 0;
        foreach (var r in _mend) area += r.Width * r.Height;
        if (area > MendAtMost * _frame.TargetWidth * _frame.TargetHeight || _mend.Count > MaxMendRects * 4)
        {
            Redraw(layer, entries, run, surfaces);
            return;
        }
        Merge(_mend, MaxMendRects);
        _damage.AddRange(_mend);
        foreach (var rect in _mend)
        {
            painter.Begin(_scratch, _frame.TargetWidth, _frame.TargetHeight);
            for (int i = run.Start; i < run.End; i++)
            {
                ref readonly var e = ref entries[i];
                if (Overlaps(_heat[e.Key].Bounds, rect)) _renderer.BuildEntry(e, rect);
            }
            painter.End();
            surfaces.Draw(layer.Index, _scratch, painter.Atlases, rect);
            LayerVerticesDrawn += _scratch.VertexCount;
        }
        members.Clear();
        for (int i = run.Start; i < run.End; i++)
        {
            ref readonly var e = ref entries[i];
            members.Add(new Member { Key = e.Key, Stamp = e.Stamp, Bounds = _heat[e.Key].Bounds });
        }
        layer.Reindex();
        layer.Measure(entries, run.Start);
    }

    private void Mark(PixelRect r)
    {
        if (r.Width > 0 && r.Height > 0) _mend.Add(r);
    }

    /// <summary>Joins overlapping rectangles, then the pairs whose join adds least, until at most <paramref name="most"/> are left.</summary>
    private static void Merge(List<PixelRect> rects, int most)
    {
        for (int a = 0; a < rects.Count; a++)
        {
            for (int b = a + 1; b < rects.Count; b++)
            {
                if (!Overlaps(rects[a], rects[b])) continue;
                rects[a] = Union(rects[a], rects[b]);
                rects.RemoveAt(b);
                b = a; // the grown one may reach others now
            }
        }
        while (rects.Count > most)
        {
            int bestA = 0, bestB = 1;
            float bestCost = float.MaxValue;
            for (int a = 0; a < rects.Count; a++)
                for (int b = a + 1; b < rects.Count; b++)
                {
                    var u = Union(rects[a], rects[b]);
                    float cost = u.Width * u.Height - rects[a].Width * rects[a].Height - rects[b].Width * rects[b].Height;
                    if (cost < bestCost) { bestCost = cost; bestA = a; bestB = b; }
                }
            rects[bestA] = Union(rects[bestA], rects[bestB]);
            rects.RemoveAt(bestB);
        }
    }

    private static bool Overlaps(PixelRect a, PixelRect b) =>
        a.Width > 0 && b.Width > 0 && a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    private static PixelRect Union(PixelRect a, PixelRect b)
    {
        if (!(a.Width > 0 && a.Height > 0)) return b;
        if (!(b.Width > 0 && b.Height > 0)) return a;
        float x = MathF.Min(a.X, b.X), y = MathF.Min(a.Y, b.Y);
        return new PixelRect(x, y, MathF.Max(a.Right, b.Right) - x, MathF.Max(a.Bottom, b.Bottom) - y);
    }

    /// <summary>Builds an entry into a buffer and keeps where it lies and how large it is.</summary>
    private PixelRect BuildMeasured(in DrawEntry e, DrawBuffer buffer)
    {
        int before = buffer.VertexCount;
        buffer.StartBounds();
        _renderer.BuildEntry(e, null);
        var bounds = buffer.Bounds;
        if (_renderer.Pieces is { Count: > 0 } pieces)
            foreach (var p in pieces) bounds = Union(bounds, p);
        ref var heat = ref CollectionsMarshal.GetValueRefOrNullRef(_heat, e.Key);
        if (!System.Runtime.CompilerServices.Unsafe.IsNullRef(ref heat))
        {
            heat.Vertices = buffer.VertexCount - before;
            heat.Bounds = bounds;
            heat.BuiltStamp = e.Stamp;
        }
        return bounds;
    }

    private struct Heat
    {
        public long Stamp, BuiltStamp;
        public ulong Fingerprint;
        public int LastChange, Streak, MovingUntil, Vertices;
        public PixelRect Bounds;
    }

    private struct Run
    {
        public int Start, End, Layer;
        public long Vertices;
    }

    private struct Member
    {
        public (Component, Component?) Key;
        public long Stamp;
        public PixelRect Bounds;
    }

    private sealed class Layer(int index)
    {
        private readonly HashSet<(Component, Component?)> _held = new();

        public int Index { get; } = index;
        public bool Valid, Taken;
        public uint Texture;

        /// <summary>What the layer's drawables cover, and whether it is opaque there (a camera's background is its first).</summary>
        public PixelRect Covered;
        public bool Opaque;

        public void Measure(ReadOnlySpan<DrawEntry> entries, int start)
        {
            var covered = default(PixelRect);
            foreach (var m in Members) covered = Join(covered, m.Bounds);
            Covered = covered;
            // A camera's opaque background first: the layer covers its viewport, where all the
            // camera's drawables are clipped, and hides whatever is under it there.
            Opaque = start < entries.Length && entries[start].Kind == EntryKind.Background && entries[start].Source is Camera { Background.A: >= 1 };
            if (Opaque) Covered = entries[start].Rect;
        }

        private static PixelRect Join(PixelRect a, PixelRect b)
        {
            if (!(b.Width > 0 && b.Height > 0)) return a;
            if (!(a.Width > 0 && a.Height > 0)) return b;
            float x = MathF.Min(a.X, b.X), y = MathF.Min(a.Y, b.Y);
            return new PixelRect(x, y, MathF.Max(a.Right, b.Right) - x, MathF.Max(a.Bottom, b.Bottom) - y);
        }
        public (Component?, Component?) Below, Above;
        public readonly List<Member> Members = new();

        public bool Holds((Component, Component?) key) => _held.Contains(key);

        public void Reindex()
        {
            _held.Clear();
            foreach (var m in Members) _held.Add(m.Key);
        }
    }
}
