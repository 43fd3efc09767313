namespace ElectricianSim.Platform;

/// <summary>
/// Text centred (or aligned) on its object. In the world its size is in world units; on an
/// interface element it is in design pixels and laid out in the element's rectangle.
/// </summary>
public sealed class TextLabel : Component
{
    private string _text = "";
    private float _fontSize = 0.3f;
    private Color4 _color = Color4.White;
    private TextAlign _align = TextAlign.Center;
    private int _order = 10;
    private bool _oneLine;

    // Compared by reference first: the circuit hands the same cached strings back every frame.
    public string Text
    {
        get => _text;
        set
        {
            if (ReferenceEquals(_text, value) || _text == value) return;
            _text = value;
            MarkChanged();
        }
    }

    public float FontSize { get => _fontSize; set => SetShown(ref _fontSize, value); }
    public Color4 Color { get => _color; set => SetShown(ref _color, value); }
    public TextAlign Align { get => _align; set => SetShown(ref _align, value); }
    public int Order { get => _order; set => SetShown(ref _order, value); }

    /// <summary>On an interface element: one line only, cut with "…" where it does not fit the element's width.</summary>
    public bool OneLine { get => _oneLine; set => SetShown(ref _oneLine, value); }
}
