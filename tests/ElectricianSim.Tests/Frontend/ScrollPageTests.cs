using System.Numerics;
using ElectricianSim.Frontend;
using ElectricianSim.Platform;

namespace ElectricianSim.Tests.Frontend;

/// <summary>A paged list built in code: a 400-pixel view over cards of its width.</summary>
public class ScrollPageTests
{
    private const float Dt = 1f / 60;

    private sealed class List
    {
        public readonly Engine Engine = new();
        public readonly ScrollPage Page;
        public readonly ScrollView View;
        public readonly UIBiaoti Title;
        public readonly UiImage TitleImage;
        public readonly SceneObject[] Cards;
        public readonly List<(int Count, int Index)> Changes = new();

        public List(int cards)
        {
            Engine.NewScene("T");
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
            var title = canvas.AddChild(new SceneObject("Title"));
            title.AddComponent<RectTransform>();
            TitleImage = title.AddComponent<UiImage>();
            var list = canvas.AddChild(new SceneObject("List"));
            list.AddComponent(new RectTransform { SizeDelta = new Vector2(400, 300) });
            var content = list.AddChild(new SceneObject("Content"));
            content.AddComponent<RectTransform>();
            View = (ScrollView)list.AddComponent(new ScrollView { Content = content, ContentWidth = 400 * cards });
            Page = list.AddComponent<ScrollPage>();
            Title = (UIBiaoti)list.AddComponent(new UIBiaoti { imgae = [new Picture("a"), new Picture("b")], Null = new Picture("none"), Thisimage = TitleImage });
            content.AddComponent(new CardRow { view = View });
            Cards = new SceneObject[cards];
            for (int i = 0; i < cards; i++)
            {
                Cards[i] = content.AddChild(new SceneObject("Card" + i));
                Cards[i].AddComponent<RectTransform>();
                Cards[i].AddComponent<UiImage>();
            }
            Engine.AddToScene(canvas);
            Step();
            Page.OnPageChanged = (count, index) => Changes.Add((count, index));
        }

        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++)
            {
                Engine.Input.BeginFrame(new Vector2(5, 5), false);
                Engine.Step(Dt);
            }
        }

        /// <summary>Lets go of the list at a normalised position, as the end of a drag does.</summary>
        public void ReleaseAt(float position)
        {
            Page.OnBeginDrag();
            View.HorizontalNormalizedPosition = position;
            Page.OnEndDrag();
        }
    }

    [Fact]
    public void The_list_waits_its_delay_then_builds_its_pages_and_snaps_to_the_nearest()
    {
        var list = new List(3);
        list.View.HorizontalNormalizedPosition = 0.8f;
        list.Step(3); // 0.05 s: still settling
        Assert.Empty(list.Page.pages);
        Assert.Equal(-1, list.Page.currentPageIndex);

        list.Step(4);
        Assert.Equal([0f, 0.5f, 1f], list.Page.pages);
        Assert.Equal(2, list.Page.currentPageIndex);
        Assert.Equal([(3, 2)], list.Changes);
    }

    [Theory]
    [InlineData(0.25f, 0)] // halfway between two pages: the lower index
    [InlineData(0.2501f, 1)]
    [InlineData(0.74f, 1)]
    [InlineData(0.76f, 2)]
    [InlineData(0f, 0)]
    [InlineData(1f, 2)]
    public void A_release_snaps_a_three_page_list_to_the_nearest_page(float releasedAt, int page)
    {
        var list = new List(3);
        list.Step(10);
        list.Page.currentPageIndex = (page + 1) % 3; // anything but the expected page
        list.Changes.Clear();

        list.ReleaseAt(releasedAt);
        Assert.Equal(page, list.Page.currentPageIndex);
        Assert.Equal(page * 0.5f, list.Page.targethorizontal);
        Assert.Equal([(3, page)], list.Changes);
    }

    // A 400-pixel view over three cards of its width: the cards are 400 pixels apart, a quarter is 100.
    [Theory]
    [InlineData(0, -90, 0)]     // less than a quarter of a card: back to where it was
    [InlineData(0, -110, 1)]    // a quarter and more to the left: the next card
    [InlineData(1, 110, 0)]     // and to the right, the one before
    [InlineData(1, -110, 2)]
    [InlineData(2, -300, 2)]    // nothing past the last card
    [InlineData(0, -390, 1)]    // nearly a card: that card, not one further
    [InlineData(0, -610, 2)]    // past one and a half: the nearest, two on
    public void A_drag_of_a_quarter_of_a_card_turns_to_the_next_card_in_its_direction(int from, int pixels, int page)
    {
        var list = new List(3);
        list.Step(10);
        list.Page.ShowPage(from);
        list.Step(300);
        var at = list.View.Object.Require<RectTransform>().ScreenRect.Center;
        list.Engine.Input.BeginFrame(at, true);
        list.Engine.Step(Dt);
        for (int i = 1; i <= 10; i++)
        {
            list.Engine.Input.BeginFrame(at + new Vector2(pixels * i / 10f, 0), true);
            list.Engine.Step(Dt);
        }
        list.Engine.Input.BeginFrame(at + new Vector2(pixels, 0), false);
        list.Engine.Step(Dt);
        Assert.Equal(page, list.Page.currentPageIndex);
        list.Step(300);
        Assert.Equal(page * 0.5f, list.View.HorizontalNormalizedPosition, 1e-3f);
    }

    [Fact]
    public void A_release_on_the_current_page_does_not_notify_and_the_view_glides_at_the_set_rate()
    {
        var list = new List(3);
        list.Step(10);
        list.ReleaseAt(0.9f);
        list.Changes.Clear();
        list.ReleaseAt(0.8f);
        Assert.Empty(list.Changes);

        // One frame moves smooting × dt of the way: 4 × 1/60 of 0.2.
        list.Step();
        Assert.Equal(0.8f + 0.2f * 4f / 60f, list.View.HorizontalNormalizedPosition, 1e-5f);
        list.Step(180);
        Assert.Equal(1f, list.View.HorizontalNormalizedPosition, 1e-3f);

        // While dragged the view is left where the pointer puts it.
        list.Page.OnBeginDrag();
        list.View.HorizontalNormalizedPosition = 0.6f;
        list.Step(10);
        Assert.Equal(0.6f, list.View.HorizontalNormalizedPosition);
    }

    [Fact]
    public void Hiding_one_of_four_cards_rebuilds_the_pages_and_snaps_again()
    {
        var list = new List(4);
        list.Step(10);
        Assert.Equal([0f, 1f / 3, 2f / 3, 1f], list.Page.pages);
        list.ReleaseAt(1f);
        list.Step(200);
        Assert.Equal(3, list.Page.currentPageIndex);

        list.Cards[1].SetActive(false);
        list.Step();
        Assert.Equal([0f, 0.5f, 1f], list.Page.pages);
        Assert.Equal(2, list.Page.currentPageIndex);
        Assert.Equal(1f, list.Page.targethorizontal);
        // The cards are laid out again without a gap: the last card fills the view at the right end.
        list.Step(200);
        var view = list.View.Object.Require<RectTransform>().ScreenRect;
        Assert.Equal(view.X, list.Cards[3].Require<RectTransform>().ScreenRect.X, 0.5f);
    }

    [Fact]
    public void A_content_with_no_active_card_keeps_its_pages()
    {
        var list = new List(2);
        list.Step(10);
        foreach (var c in list.Cards) c.SetActive(false);
        list.Step(5);
        Assert.Equal([0f, 1f], list.Page.pages);
        list.ReleaseAt(0.9f);
        Assert.Equal(1, list.Page.currentPageIndex);
    }

    [Fact]
    public void The_title_shows_the_current_pages_picture_and_Null_outside_the_pictures()
    {
        var list = new List(3);
        list.Page.currentPageIndex = -1;
        list.Step(2); // a physics step has run
        Assert.Equal("none", list.TitleImage.Picture?.Name);

        list.Page.currentPageIndex = 1;
        list.Step(2);
        Assert.Equal("b", list.TitleImage.Picture?.Name);

        list.Page.currentPageIndex = 2; // a page without a picture of its own
        list.Step(2);
        Assert.Equal("none", list.TitleImage.Picture?.Name);
    }
}
