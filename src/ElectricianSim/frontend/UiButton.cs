using System.Reflection;
using ElectricianSim.Platform;

namespace ElectricianSim.Frontend;

/// <summary>
/// An interface button: a press and a release over it call a public operation, named in the scene,
/// of a behaviour on the target object. Its image takes the hover colour while the pointer is over it.
/// </summary>
public sealed class UiButton : Behaviour
{
    public SceneObject? target;
    public string behaviour = "";
    public string operation = "";

    /// <summary>Passed to an operation that takes one text.</summary>
    public string argument = "";

    public Color4 hoverColor = Color4.Clear;

    /// <summary>Hidden after the operation has run: the dialog the button closes, when the operation does not.</summary>
    public SceneObject? hideAfter;

    private bool _over;
    private bool _pressed;
    private Color4 _restColor;
    private UiImage? _image;

    protected override void SceneStart()
    {
        _image = Object.Get<UiImage>();
        if (_image != null) _restColor = _image.Color;
    }

    protected override void PointerEntered()
    {
        _over = true;
        if (_image != null && hoverColor.A > 0) _image.Color = hoverColor;
    }

    protected override void PointerLeft()
    {
        _over = false;
        if (_image != null && hoverColor.A > 0) _image.Color = _restColor;
    }

    protected override void PointerPressed() => _pressed = true;

    protected override void PointerReleased()
    {
        bool click = _pressed && _over;
        _pressed = false;
        if (click) Click();
        // A button whose click hid it gets no leave; it comes back unlit.
        if (!Object.ActiveInHierarchy) PointerLeft();
    }

    // The operation as a delegate, bound at the first click. Looking it up again on every click
    // allocated, and more after each collection, which drops the runtime's reflection caches.
    private Action? _call;

    /// <summary>Calls the bound operation, as a click does.</summary>
    public void Click()
    {
        (_call ??= Bind())();
        hideAfter?.SetActive(false);
    }

    private Action Bind()
    {
        var (component, method) = Resolve();
        bool takesText = method.GetParameters().Length == 1;
        if (method.ReturnType == typeof(void))
        {
            if (!takesText) return method.CreateDelegate<Action>(component);
            var withText = method.CreateDelegate<Action<string>>(component);
            return () => withText(argument);
        }
        return () => method.Invoke(component, takesText ? [argument] : null);
    }

    /// <summary>The behaviour and the method the button calls; throws with the button's path when they do not exist.</summary>
    public (Component, MethodInfo) Resolve()
    {
        var obj = target ?? Object;
        Component? component = null;
        foreach (var c in obj.Components)
            if (c.GetType().Name == behaviour) component = c;
        if (component == null)
            throw new InvalidOperationException($"'{Object.Path}' button: '{obj.Path}' has no {behaviour}");
        var method = component.GetType().GetMethod(operation, BindingFlags.Public | BindingFlags.Instance);
        var parameters = method?.GetParameters();
        if (method == null || parameters!.Length > 1 || (parameters.Length == 1 && parameters[0].ParameterType != typeof(string)))
            throw new InvalidOperationException($"'{Object.Path}' button: {behaviour} has no operation {operation} it can call");
        return (component, method);
    }
}
