using System.Globalization;
using System.Numerics;
using ElectricianSim.Platform;

namespace ElectricianSim.FaultRun;

/// <summary>
/// The result panel's table of measurements: a fixed number of rows over a list that may be much
/// longer, scrolled with the mouse wheel over it, by dragging it, or with the buttons bound to
/// <see cref="ScrollBy"/>. The rows are made when the scene starts, one text per column, so that
/// the columns line up whatever the font.
/// </summary>
public sealed class MeasurementList : Behaviour
{
    /// <summary>Rows shown at once.</summary>
    public int RowCount = 10;

    /// <summary>Height of a row in design pixels.</summary>
    public float RowHeight = 38f;

    /// <summary>Widths of the columns in design pixels: number, time, range, points, supply, reading, mark.</summary>
    public List<float> Columns = new() { 70, 110, 220, 420, 90, 230, 200 };

    public float FontSize = 24f;
    public Color4 Colour = new(0.12f, 0.13f, 0.16f);
    public Color4 FoundColour = new(0.75f, 0.22f, 0.17f);

    /// <summary>Where "1–10 / 23" is written, or none.</summary>
    public SceneObject? Position;

    /// <summary>The first entry shown.</summary>
    public int First { get; private set; }

    private readonly List<TextLabel[]> _rows = new();
    private IReadOnlyList<Measurement> _entries = Array.Empty<Measurement>();
    private string[] _marks = Array.Empty<string>();
    private float _dragFrom;
    private int _dragFirst;

    protected override void SceneStart()
    {
        for (int r = 0; r < RowCount; r++)
        {
            var row = new SceneObject("Hang" + r.ToString(CultureInfo.InvariantCulture));
            Object.AddChild(row);
            var rt = row.AddComponent<RectTransform>();
            rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
            rt.Pivot = new Vector2(0, 1);
            rt.AnchoredPosition = new Vector2(0, -r * RowHeight);
            rt.SizeDelta = new Vector2(Width(), RowHeight);
            rt.RaycastTarget = false;
            var cells = new TextLabel[Columns.Count];
            float x = 0;
            for (int c = 0; c < Columns.Count; c++)
            {
                var cell = new SceneObject("Lie" + c.ToString(CultureInfo.InvariantCulture));
                row.AddChild(cell);
                var crt = cell.AddComponent<RectTransform>();
                crt.AnchorMin = crt.AnchorMax = new Vector2(0, 0.5f);
                crt.Pivot = new Vector2(0, 0.5f);
                crt.AnchoredPosition = new Vector2(x + 6, 0);
                crt.SizeDelta = new Vector2(Columns[c] - 12, RowHeight);
                crt.RaycastTarget = false;
                var label = cell.AddComponent<TextLabel>();
                label.FontSize = FontSize;
                label.Color = Colour;
                label.Align = TextAlign.Left;
                cells[c] = label;
                x += Columns[c];
            }
            _rows.Add(cells);
        }
        Refresh();
    }

    /// <summary>Shows a list of measurements from its start; marks[i] is written beside entry i.</summary>
    public void Show(IReadOnlyList<Measurement> entries, string[] marks)
    {
        _entries = entries;
        _marks = marks;
        First = 0;
        Refresh();
    }

    /// <summary>
    /// Scrolls by a number of rows, down for a positive count. A page or more down turns to the
    /// entries after the last one shown, if there are any, so that pages never show an entry twice
    /// ("10–18", then "19–20", not "12–20"); fewer rows stop where the last entry is on the last row.
    /// </summary>
    public void ScrollBy(int rows)
    {
        int count = _entries.Count;
        int first = rows >= RowCount ? (First + rows < count ? First + rows : First)
            : rows > 0 ? Math.Min(First + rows, Math.Max(First, count - RowCount))
            : Math.Max(0, First + rows);
        if (first == First) return;
        First = first;
        Refresh();
    }

    protected override void FrameStep()
    {
        float wheel = Input.Wheel.Y;
        if (wheel == 0 || !Object.ActiveInHierarchy) return;
        if (Object.Get<RectTransform>() is { } rt && rt.ScreenRect.Contains(Input.PointerPosition))
            ScrollBy(wheel > 0 ? -3 : 3);
    }

    protected override void PointerPressed()
    {
        _dragFrom = Input.PointerPosition.Y;
        _dragFirst = First;
    }

    // Dragged like a page: pulling the list up shows later entries.
    protected override void PointerDragged()
    {
        float scale = Object.Get<RectTransform>() is { } rt && rt.SizeDelta.Y > 0 ? rt.ScreenRect.Height / rt.SizeDelta.Y : 1f;
        int rows = (int)MathF.Round((Input.PointerPosition.Y - _dragFrom) / (RowHeight * scale));
        ScrollBy(_dragFirst + rows - First);
    }

    private void Refresh()
    {
        for (int r = 0; r < _rows.Count; r++)
        {
            var cells = _rows[r];
            int i = First + r;
            bool has = i < _entries.Count;
            var m = has ? _entries[i] : null;
            string mark = has && i < _marks.Length ? _marks[i] : "";
            Set(cells, 0, m == null ? "" : m.Number.ToString(CultureInfo.InvariantCulture));
            Set(cells, 1, m == null ? "" : Clock(m.Seconds));
            Set(cells, 2, m?.Range ?? "");
            Set(cells, 3, m?.Points ?? "");
            Set(cells, 4, m == null ? "" : m.SupplyOn ? "通电" : "断电");
            Set(cells, 5, m == null ? "" : m.Settled ? m.Reading : m.Reading + "（未稳定）");
            Set(cells, 6, mark);
            var colour = mark.Length > 0 ? FoundColour : Colour;
            foreach (var cell in cells) cell.Color = colour;
        }
        if (Position?.Get<TextLabel>() is { } p)
            p.Text = _entries.Count == 0
                ? "没有测量记录"
                : (First + 1).ToString(CultureInfo.InvariantCulture) + "–" + Math.Min(_entries.Count, First + RowCount).ToString(CultureInfo.InvariantCulture)
                  + " / " + _entries.Count.ToString(CultureInfo.InvariantCulture);
    }

    private static void Set(TextLabel[] cells, int column, string text)
    {
        if (column < cells.Length) cells[column].Text = text;
    }

    private float Width()
    {
        float w = 0;
        foreach (var c in Columns) w += c;
        return w;
    }

    // Minutes and seconds since the lab opened.
    private static string Clock(double seconds)
    {
        int s = (int)seconds;
        return (s / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }
}
