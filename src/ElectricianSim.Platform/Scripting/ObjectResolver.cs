namespace ElectricianSim.Platform.Scripting;

/// <summary>
/// Finds the scene object an OBJ argument names: a path from a root ("ASS/Kuang/KG/KG_G"), a name
/// found anywhere, "@id", and after any of these one or more "->Behaviour.field" or
/// "->Behaviour.field[i]" steps to the object a reference field points at.
/// </summary>
internal sealed class ObjectResolver(Engine engine)
{
    private const string Arrow = "->";

    /// <summary>The object, or a <see cref="ScriptError"/> saying which part found nothing.</summary>
    public SceneObject Resolve(string text) =>
        Find(text) ?? throw new ScriptError($"no object '{text}' in scene \"{engine.CurrentScene.Name}\"");

    /// <summary>The object, or null when it or a reference on the way is missing.</summary>
    public SceneObject? Find(string text)
    {
        var parts = text.Split(Arrow);
        var o = FindBase(parts[0]);
        for (int i = 1; i < parts.Length && o != null; i++)
            o = ToObject(MemberReference.Resolve(o, parts[i]));
        return o;
    }

    /// <summary>The object a value refers to: itself, or the object of a component.</summary>
    public static SceneObject? ObjectOf(object? value) => value switch
    {
        SceneObject o => o.IsDestroyed ? null : o,
        Component c => c.IsAttached && !c.Object.IsDestroyed ? c.Object : null,
        _ => null,
    };

    private SceneObject? FindBase(string text)
    {
        if (text.Length == 0) throw new ScriptError("an object name is empty");
        if (text[0] == '@')
            return text.Length > 1 ? engine.CurrentScene.FindById(text[1..]) : throw new ScriptError("'@' needs an id");
        return engine.Find(text.TrimStart('/'));
    }

    private static SceneObject? ToObject(MemberReference member)
    {
        var t = member.ValueType;
        if (t != typeof(object) && !typeof(SceneObject).IsAssignableFrom(t) && !typeof(Component).IsAssignableFrom(t))
            throw new ScriptError($"{member.Text} is a {t.Name}, not a reference to an object");
        var value = member.Get();
        if (value != null && value is not SceneObject && value is not Component)
            throw new ScriptError($"{member.Text} holds a {value.GetType().Name}, not an object");
        return ObjectOf(value);
    }
}
