using System.Numerics;
using ElectricianSim.Platform;

namespace ElectricianSim.Frontend;

/// <summary>
/// Lays the active cards of a scroll view's content side by side, one view width each, and sets
/// the content's width to match, so that the pages of a <see cref="ScrollPage"/> land on whole cards
/// also after a card is shown or hidden.
/// </summary>
public sealed class CardRow : Behaviour
{
    public ScrollView? view;

    private int _laidOut = -1;

    protected override void SceneStart() => Arrange();

    protected override void FrameStep()
    {
        int active = 0;
        var children = Object.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf) active++;
        if (active != _laidOut) Arrange();
    }

    private void Arrange()
    {
        if (view == null) return;
        float width = view.Object.Require<RectTransform>().ScreenRect.Width;
        int n = 0;
        var children = Object.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var card = children[i];
            if (!card.ActiveSelf) continue;
            var rt = card.Get<RectTransform>();
            if (rt != null)
            {
                rt.AnchorMin = new Vector2(0, 0);
                rt.AnchorMax = new Vector2(0, 1);
                rt.Pivot = new Vector2(0, 0.5f);
                rt.AnchoredPosition = new Vector2(n * width, 0);
                rt.SizeDelta = new Vector2(width, 0);
            }
            n++;
        }
        _laidOut = n;
        var row = Object.Get<RectTransform>();
        if (row != null)
        {
            row.AnchorMin = new Vector2(0, 0);
            row.AnchorMax = new Vector2(0, 1);
            row.Pivot = new Vector2(0, 0.5f);
            row.SizeDelta = new Vector2(MathF.Max(width, n * width), 0);
        }
        view.ContentWidth = MathF.Max(width, n * width);
        view.HorizontalNormalizedPosition = view.HorizontalNormalizedPosition;
    }
}
