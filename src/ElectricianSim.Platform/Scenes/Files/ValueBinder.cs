/*
 * Binding starts in Bind, which finds the object that holds a named public field or property, has
 * Convert build a value of its declared type from the JSON, and assigns the result by reflection.
 * Convert calls itself for nullables and for the entries of arrays, lists and string-keyed
 * dictionaries, so nested shapes need no code of their own. Object references go through the
 * resolver given to the constructor, clips through the scope, and pictures and sounds are checked
 * against files under the assets root. Input that does not fit raises a BindException, whose
 * message gains an entry prefix at each level of nesting it leaves.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace ElectricianSim.Platform;

/// <summary>Turns scene-file values into field values of a component's declared types.</summary>
internal sealed class ValueBinder
{
    private readonly string _assetsRoot;
    /// <summary>
    /// Looks up reference text for a scope and an owning object; a null result means not found,
    /// which Reference turns into an error.
    /// </summary>
    private readonly Func<string, DataScope, SceneObject, SceneObject?> _resolve;

    public ValueBinder(string assetsRoot, Func<string, DataScope, SceneObject, SceneObject?> resolve)
    {
        _assetsRoot = assetsRoot;
        _resolve = resolve;
    }

    /// <summary>Sets one field or property; a problem is reported as a message without location.</summary>
    public void Bind(Component component, FieldEntry field)
    {
        // The predicate accepts a type on which the name is settable either way, so once a holder
        // is found, a failed field lookup below implies that the property exists. Read-only,
        // static and non-public members count as "no such field".
        var holder = ComponentParts.Holder(component, t => SettableField(t, field.Name) != null || SettableProperty(t, field.Name) != null)
                     ?? throw new BindException("no such field");
        var type = holder.GetType();
        if (SettableField(type, field.Name) is { } f)
        {
            // Conversion finishes before the assignment, so a refused value leaves the field as it
            // was.
            f.SetValue(holder, Convert(field.Value, f.FieldType, field.Scope, component.Object));
            return;
        }
        var p = SettableProperty(type, field.Name)!;
        // This runs the setter's own code; an exception thrown there arrives wrapped in a
        // TargetInvocationException, not as a BindException.
        p.SetValue(holder, Convert(field.Value, p.PropertyType, field.Scope, component.Object));
    }

    private static FieldInfo? SettableField(Type type, string name) =>
        type.GetField(name, BindingFlags.Instance | BindingFlags.Public) is { IsInitOnly: false } f ? f : null;

    /// <summary>
    /// Indexers are excluded because setting one needs index arguments that a scene file has no way
    /// to give.
    /// </summary>
    private static PropertyInfo? SettableProperty(Type type, string name) =>
        type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public) is { SetMethod.IsPublic: true } p && p.GetIndexParameters().Length == 0
            ? p
            : null;

    private object? Convert(JsonElement v, Type t, DataScope scope, SceneObject owner)
    {
        // For int?, null gives null and 5 is converted as a plain int, which reflection accepts
        // for the nullable field. A plain int goes on to the checks below, where null is refused.
        var nullable = Nullable.GetUnderlyingType(t);
        if (nullable != null)
            return v.ValueKind == JsonValueKind.Null ? null : Convert(v, nullable, scope, owner);

        if (t == typeof(float)) return SceneText.TryFinite(v, out float f) ? f : throw Wrong(NumberKind(v, "a number"), v);
        if (t == typeof(double)) return SceneText.TryFinite(v, out double d) ? d : throw Wrong(NumberKind(v, "a number"), v);
        if (t == typeof(int)) return (int)Whole(v, int.MinValue, int.MaxValue);
        if (t == typeof(long)) return Whole(v, long.MinValue, long.MaxValue);
        if (t == typeof(bool))
            return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Wrong("true or false", v);
        // Null is refused here, unlike for pictures, sounds, clips and object references, where it
        // clears the field.
        if (t == typeof(string))
            return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Wrong("a text", v);
        if (t.IsEnum)
        {
            // Case must match. TryParse also accepts digits in a text, so "7" would parse for an
            // enum without such a member; IsDefined turns that away.
            if (v.ValueKind == JsonValueKind.String && Enum.TryParse(t, v.GetString(), false, out var e) && Enum.IsDefined(t, e!))
                return e;
            throw Wrong($"one of {string.Join(", ", Enum.GetNames(t))}", v);
        }
        if (t == typeof(Vector2)) { var a = Floats(v, 2, 2); return new Vector2(a[0], a[1]); }
        // Two numbers are enough: [3, 4] becomes (3, 4, 0).
        if (t == typeof(Vector3)) { var a = Floats(v, 2, 3); return new Vector3(a[0], a[1], a.Length > 2 ? a[2] : 0); }
        if (t == typeof(Vector4)) { var a = Floats(v, 4, 4); return new Vector4(a[0], a[1], a[2], a[3]); }
        if (t == typeof(Color4)) return Color(v);
        if (t == typeof(Picture)) return Asset(v, "pictures", ".png", n => new Picture(n));
        if (t == typeof(SoundClip)) return Asset(v, "sounds", ".wav", n => new SoundClip(n));
        if (t == typeof(AnimationClip))
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            if (v.ValueKind != JsonValueKind.String) throw Wrong("a clip name", v);
            return scope.Clips.TryGetValue(v.GetString()!, out var clip)
                ? clip
                : throw new BindException($"no clip \"{v.GetString()}\" in {scope.File}");
        }
        if (t == typeof(SceneObject)) return Reference(v, scope, owner);
        if (typeof(Component).IsAssignableFrom(t))
        {
            // A component field is written as a reference to its object; the component is then
            // looked up there by the field's type, and its absence is an error, not null.
            var target = Reference(v, scope, owner);
            if (target == null) return null;
            return target.Get(t) ?? throw new BindException($"'{target.Path}' has no {t.Name}");
        }
        if (t.IsArray)
        {
            var element = t.GetElementType()!;
            var items = List(v, element, scope, owner);
            var array = Array.CreateInstance(element, items.Count);
            for (int i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            return array;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = t.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (var item in List(v, element, scope, owner)) list.Add(item);
            return list;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>) && t.GetGenericArguments()[0] == typeof(string))
        {
            if (v.ValueKind != JsonValueKind.Object) throw Wrong("a { } of named entries", v);
            var dict = (IDictionary)Activator.CreateInstance(t)!;
            var valueType = t.GetGenericArguments()[1];
            foreach (var p in v.EnumerateObject())
            {
                // Assigning through the indexer lets a repeated name keep its last value, where
                // Add would throw.
                try { dict[p.Name] = Convert(p.Value, valueType, scope, owner); }
                catch (BindException ex) { throw new BindException($"entry \"{p.Name}\": {ex.Message}"); }
            }
            return dict;
        }
        throw new BindException($"fields of type {t.Name} cannot be set from a scene file");
    }

    private List<object?> List(JsonElement v, Type element, DataScope scope, SceneObject owner)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Wrong("a [ ] list", v);
        var items = new List<object?>();
        int i = 0;
        foreach (var x in v.EnumerateArray())
        {
            // Prefixes build up from the inside out: a bad third number in the first inner list
            // reads "entry 0: entry 2: expected a number, got …". Indices count from 0.
            try { items.Add(Convert(x, element, scope, owner)); }
            catch (BindException ex) { throw new BindException($"entry {i}: {ex.Message}"); }
            i++;
        }
        return items;
    }

    private SceneObject? Reference(JsonElement v, DataScope scope, SceneObject owner)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw Wrong("an object path, \"@id\" or null", v);
        var text = v.GetString()!;
        return _resolve(text, scope, owner) ?? throw new BindException($"no object \"{text}\"");
    }

    private object? Asset(JsonElement v, string folder, string extension, Func<string, object> make)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw Wrong("a name", v);
        var name = v.GetString()!;
        // Path.Combine drops the earlier parts when a later one is rooted, so such names are
        // refused first. Two dots in a row are refused anywhere, even in "a..b"; a subfolder such
        // as "ui/lamp" passes.
        if (name.Contains("..") || Path.IsPathRooted(name))
            throw new BindException($"\"{name}\" is not a plain asset name");
        var file = Path.Combine(_assetsRoot, folder, name + extension);
        if (!File.Exists(file)) throw new BindException($"no file {folder}/{name}{extension}");
        // The factory gets the name as written in the scene, without folder or extension; this
        // method tests that the file exists but does not open it.
        return make(name);
    }

    private static Color4 Color(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String && Color4.TryParseHex(v.GetString()!, out var c)) return c;
        // The kind is tested first because GetArrayLength throws on anything but an array.
        // Checking the length here gives a wrong count the colour message below instead of the one
        // from Floats.
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4)
        {
            var a = Floats(v, 3, 4);
            return new Color4(a[0], a[1], a[2], a.Length == 4 ? a[3] : 1f);
        }
        throw Wrong("\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b(, a)]", v);
    }

    private static long Whole(JsonElement v, long min, long max)
    {
        // 3.5 fails TryGetInt64, and 3000000000 is refused for an int but passes for a long.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n) && n >= min && n <= max) return n;
        throw Wrong("a whole number", v);
    }

    private static float[] Floats(JsonElement v, int min, int max)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < min || v.GetArrayLength() > max)
            throw Wrong(min == max ? $"[{min} numbers]" : $"[{min} to {max} numbers]", v);
        var a = new float[v.GetArrayLength()];
        int i = 0;
        // The expected kind comes from the failing element, while the message quotes the whole
        // array: [1, 1e39] reports "finite numbers".
        foreach (var x in v.EnumerateArray())
            a[i++] = SceneText.TryFinite(x, out float f) ? f : throw Wrong(NumberKind(x, "numbers"), v);
        return a;
    }

    /// <summary>What was expected of a value that is not a usable number: a number at all, or one that stays finite.</summary>
    private static string NumberKind(JsonElement got, string numbers) =>
        got.ValueKind == JsonValueKind.Number ? numbers.Replace("a number", "a finite number").Replace("numbers", "finite numbers") : numbers;

    private static BindException Wrong(string expected, JsonElement got)
    {
        var text = got.GetRawText();
        // Keeps a large object or list from flooding the message; text of exactly 40 characters
        // stays whole.
        if (text.Length > 40) text = text[..40] + "…";
        return new BindException($"expected {expected}, got {text}");
    }
}

/// <summary>
/// List and the dictionary branch catch this type alone to add their entry prefix; other exceptions
/// pass through them unchanged.
/// </summary>
internal sealed class BindException(string message) : Exception(message);
