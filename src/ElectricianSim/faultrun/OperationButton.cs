using System.Globalization;
using System.Reflection;
using ElectricianSim.Platform;

namespace ElectricianSim.FaultRun;

/// <summary>
/// An interface button bound to one public operation of a behaviour, as the scene names it:
/// a click (press and release without leaving the element) calls <see cref="method"/> of the
/// <see cref="behaviour"/> on <see cref="target"/> with <see cref="arguments"/>, each converted to
/// its parameter's type (whole number, number, true/false or text). A binding that does not
/// resolve is reported once when the button is created and the button stays dead.
/// </summary>
public sealed class OperationButton : Behaviour
{
    /// <summary>The object carrying the behaviour; this button's own object when empty.</summary>
    public SceneObject? target;

    /// <summary>The behaviour's class name.</summary>
    public string behaviour = "";

    public string method = "";
    public List<string> arguments = new();

    private Component? _owner;
    private MethodInfo? _method;
    private object?[]? _values;
    private bool _armed;

    protected override void Created()
    {
        var on = target ?? Object;
        foreach (var c in on.Components)
            if (c.GetType().Name == behaviour) { _owner = c; break; }
        if (_owner == null)
        {
            Log.Error($"'{Object.Path}' OperationButton: no behaviour {behaviour} on '{on.Path}'");
            return;
        }
        foreach (var m in _owner.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name != method || m.GetParameters().Length != arguments.Count) continue;
            if (TryConvert(m.GetParameters(), out var values))
            {
                _method = m;
                _values = values;
                return;
            }
        }
        Log.Error($"'{Object.Path}' OperationButton: {behaviour} has no public {method} taking ({string.Join(", ", arguments)})");
    }

    private bool TryConvert(ParameterInfo[] parameters, out object?[] values)
    {
        values = new object?[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            var t = parameters[i].ParameterType;
            var text = arguments[i];
            if (t == typeof(string)) values[i] = text;
            else if (t == typeof(int) && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) values[i] = n;
            else if (t == typeof(float) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f)) values[i] = f;
            else if (t == typeof(bool) && bool.TryParse(text, out bool b)) values[i] = b;
            else return false;
        }
        return true;
    }

    protected override void PointerPressed() => _armed = true;

    protected override void PointerLeft() => _armed = false;

    protected override void PointerReleased()
    {
        if (!_armed) return;
        _armed = false;
        Click();
    }

    /// <summary>Calls the bound operation, as a click does.</summary>
    public void Click()
    {
        if (_method == null) return;
        try { _method.Invoke(_owner, _values); }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
        }
    }
}
