using System.Text;

namespace ElectricianSim.Platform;

/// <summary>
/// A one-line text entry. A press on it gives it the keyboard (and takes it from the scene's
/// other fields); while it has it, the characters typed in the frame (an input method's committed
/// text included: the system's own candidate window shows what is being composed) are added at
/// the end, Backspace takes the last character off, Tab moves to the next field and Enter calls
/// <see cref="Submitted"/>. Its child "Text" label shows the text with a blinking caret, or the
/// <see cref="Placeholder"/> in <see cref="PlaceholderColor"/> while it is empty. Control
/// characters are never taken. The label's texts are made only when the text changes, so a field
/// that is only blinking allocates nothing.
/// </summary>
public sealed class TextField : Behaviour
{
    public string Text = "";
    public string Placeholder = "";
    public int MaxLength = 32;
    public bool ReadOnly;
    public Color4 TextColor = new(0.93f, 0.95f, 0.96f);
    public Color4 PlaceholderColor = new(0.49f, 0.55f, 0.61f);

    /// <summary>The field Tab moves to, or none.</summary>
    public TextField? Next;

    /// <summary>The image whose outline shows the field has the keyboard, or none.</summary>
    public UiImage? Frame;
    public Color4 FocusOutline = new(0.95f, 0.7f, 0.2f);

    /// <summary>Enter was pressed in the field.</summary>
    public event Action<TextField>? Submitted;

    private TextLabel? _label;
    private Color4 _restOutline;
    private string _shown = "\0";
    private string _withCaret = "";
    private string _withoutCaret = "";
    private bool _focused;
    private double _focusedAt;
    private long _focusedInFrame = -1;

    public bool Focused => _focused;

    /// <summary>
    /// A field of the open scene has the keyboard. Its letters and arrows are typing then, not the
    /// single-key commands of the scene around it (the A key's screenshot, the arrows' pages).
    /// </summary>
    public static bool HasKeyboard(Engine engine)
    {
        var behaviours = engine.CurrentScene.Behaviours;
        for (int i = 0; i < behaviours.Count; i++)
            if (behaviours[i] is TextField { _focused: true } field && field.Object.ActiveInHierarchy) return true;
        return false;
    }

    /// <summary>The text's length in characters as a person counts them: a character outside the BMP, or a letter with its marks, is one.</summary>
    public int Length => Count(Text);

    protected internal override void SceneStart()
    {
        _label = Object.Child("Text")?.Get<TextLabel>();
        if (Frame != null) _restOutline = Frame.OutlineColor;
        Show(force: true);
    }

    protected internal override void PointerPressed() => Focus();

    /// <summary>Gives this field the keyboard (a read-only one takes it from the others and keeps none).</summary>
    public void Focus()
    {
        foreach (var b in Engine.CurrentScene.Behaviours)
            if (b is TextField other && other != this) other.Blur();
        if (ReadOnly) return;
        _focused = true;
        _focusedAt = Time.Now;
        _focusedInFrame = Time.FrameCount;
        if (Frame != null) Frame.OutlineColor = FocusOutline;
        Show(force: true);
    }

    public void Blur()
    {
        if (!_focused) return;
        _focused = false;
        if (Frame != null) Frame.OutlineColor = _restOutline;
        Show(force: true);
    }

    /// <summary>Sets the text from outside (a form filled with what was saved).</summary>
    public void SetText(string text)
    {
        Text = Clip(text);
        Show(force: true);
    }

    protected internal override void FrameStep()
    {
        if (!_focused) return;
        if (!Object.ActiveInHierarchy) { Blur(); return; }
        // A field that got the keyboard by this frame's Tab must not take that Tab (or its text) again.
        if (_focusedInFrame == Time.FrameCount) { Show(force: false); return; }
        bool changed = false;
        var typed = Input.Typed;
        if (typed.Count > 0)
        {
            var sb = new StringBuilder(Text);
            for (int i = 0; i < typed.Count; i++)
            {
                int c = typed[i];
                if (!Rune.IsValid(c) || Rune.IsControl(new Rune(c))) continue;
                int before = sb.Length;
                sb.Append(new Rune(c).ToString());
                // A mark joins the character before it; only a new character counts against the length.
                if (Count(sb.ToString()) > MaxLength)
                {
                    sb.Length = before;
                    break;
                }
            }
            Text = sb.ToString();
            changed = true;
        }
        if (Input.KeyPressed("Backspace") && Text.Length > 0)
        {
            int cut = Text.Length >= 2 && char.IsLowSurrogate(Text[^1]) ? 2 : 1;
            Text = Text[..^cut];
            changed = true;
        }
        if (changed) _focusedAt = Time.Now;   // the caret stays on while the trainee types
        Show(force: changed);
        if (Input.KeyPressed("Enter") || Input.KeyPressed("KpEnter")) Submitted?.Invoke(this);
        else if (Input.KeyPressed("Tab") && Next != null)
        {
            Blur();
            Next.Focus();
        }
    }

    private string Clip(string text)
    {
        var sb = new StringBuilder();
        foreach (var r in text.EnumerateRunes())
            if (!Rune.IsControl(r)) sb.Append(r.ToString());
        var clean = sb.ToString();
        var info = new System.Globalization.StringInfo(clean);
        return info.LengthInTextElements <= MaxLength ? clean : info.SubstringByTextElements(0, MaxLength);
    }

    private void Show(bool force)
    {
        if (_label == null) return;
        if (force)
        {
            _withoutCaret = Text;
            _withCaret = Text + "|";
        }
        string shown;
        if (Text.Length == 0 && !_focused) shown = Placeholder;
        else if (_focused && ((int)((Time.Now - _focusedAt) * 2) & 1) == 0) shown = _withCaret;
        else shown = _withoutCaret;
        if (ReferenceEquals(shown, _shown) && !force) return;
        _shown = shown;
        _label.Text = shown;
        _label.Color = Text.Length == 0 && !_focused ? PlaceholderColor : TextColor;
    }

    private static int Count(string text) => new System.Globalization.StringInfo(text).LengthInTextElements;
}
