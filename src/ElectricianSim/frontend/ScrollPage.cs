using ElectricianSim.Platform;

namespace ElectricianSim.Frontend;

/// <summary>
/// A horizontal list that snaps to whole pages: one snap position per active card, the nearest
/// chosen on every release, and a glide to it at the rate <see cref="smooting"/>. A drag of a
/// quarter of a card's width already turns to the next card in its direction: a hand that flicks a
/// card aside means to turn it, and half a card is a long way on a wide screen.
/// </summary>
public sealed class ScrollPage : Behaviour
{
    /// <summary>The share of the distance between two cards that a drag must cover to turn one.</summary>
    public const float TurnShare = 0.25f;

    public ScrollView? rect;
    public List<float> pages = new();
    public int currentPageIndex = -1;
    public int pagecount;
    public float smooting = 4f;
    public float targethorizontal;
    public bool isDrag;
    public Action<int, int>? OnPageChanged;
    public float startime;
    public float delay = 0.1f;

    protected override void SceneStart()
    {
        rect = Object.Require<ScrollView>();
        rect.DragBegan += OnBeginDrag;
        rect.DragEnded += OnEndDrag;
        startime = (float)Time.Now;
    }

    protected override void Destroyed()
    {
        if (rect == null) return;
        rect.DragBegan -= OnBeginDrag;
        rect.DragEnded -= OnEndDrag;
    }

    protected override void FrameStep()
    {
        if (rect == null || Time.Now - startime < delay) return;

        int count = ActiveCards(rect);
        if (count != pages.Count && count != 0)
        {
            pages.Clear();
            for (int i = 0; i < count; i++) pages.Add(count == 1 ? 0f : i / (float)(count - 1));
            ChooseNearestPage();
        }

        if (isDrag || pages.Count == 0) return;
        float t = MathF.Min(1f, smooting * Time.DeltaTime);
        float x = rect.HorizontalNormalizedPosition;
        rect.HorizontalNormalizedPosition = x + (targethorizontal - x) * t;
    }

    private float _dragFrom;
    private int _dragPage = -1;

    public void OnBeginDrag()
    {
        isDrag = true;
        _dragFrom = rect?.HorizontalNormalizedPosition ?? 0f;
        _dragPage = currentPageIndex;
    }

    public void OnEndDrag()
    {
        isDrag = false;
        ChooseNearestPage();
        if (rect == null || pages.Count < 2 || _dragPage < 0 || _dragPage >= pages.Count || currentPageIndex != _dragPage) return;
        // Dropped nearest the card it started on, but moved far enough to mean the next one.
        float moved = rect.HorizontalNormalizedPosition - _dragFrom;
        float spacing = 1f / (pages.Count - 1);
        if (MathF.Abs(moved) >= TurnShare * spacing)
            SetPage(Math.Clamp(_dragPage + MathF.Sign(moved), 0, pages.Count - 1));
    }

    /// <summary>Makes a page current and glides to it, as a release near it would; out-of-range indices are clamped.</summary>
    public void ShowPage(int index)
    {
        if (pages.Count == 0) return;
        SetPage(Math.Clamp(index, 0, pages.Count - 1));
    }

    private void ChooseNearestPage()
    {
        if (pages.Count == 0 || rect == null) return;
        float x = rect.HorizontalNormalizedPosition;
        int best = 0;
        for (int i = 1; i < pages.Count; i++)
            if (MathF.Abs(pages[i] - x) < MathF.Abs(pages[best] - x)) best = i;
        SetPage(best);
    }

    private void SetPage(int index)
    {
        if (index != currentPageIndex)
        {
            currentPageIndex = index;
            OnPageChanged?.Invoke(pages.Count, currentPageIndex);
        }
        targethorizontal = pages[index];
    }

    private static int ActiveCards(ScrollView view)
    {
        var content = view.Content;
        if (content == null) return 0;
        int n = 0;
        var children = content.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf) n++;
        return n;
    }
}
