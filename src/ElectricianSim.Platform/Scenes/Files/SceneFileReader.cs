using System.Numerics;
using System.Text.Json;

namespace ElectricianSim.Platform;

/// <summary>Reads scene and template files into object descriptions, expanding templates.</summary>
internal sealed class SceneFileReader
{
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly string _assetsRoot;
    private readonly Stack<string> _templateChain = new();

    public SceneFileReader(string assetsRoot) => _assetsRoot = assetsRoot;

    public static string ScenePath(string name) => "scenes/" + name + ".scene";
    public static string TemplatePath(string path) => "scenes/" + path + ".template";

    public (List<ObjectEntry> Roots, DataScope Scope) ReadScene(string relativeFile)
    {
        var (root, scope) = Open(relativeFile);
        var roots = new List<ObjectEntry>();
        if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw Fail(relativeFile, "", "the file has no \"objects\" list");
        int index = 0;
        foreach (var o in objects.EnumerateArray()) roots.Add(ReadObject(o, scope, "", index++));
        return (roots, scope);
    }

    public ObjectEntry ReadTemplate(string templatePath)
    {
        var file = TemplatePath(templatePath);
        if (_templateChain.Contains(file))
            throw new SceneDataException($"{file}: the template includes itself");
        _templateChain.Push(file);
        try
        {
            var (root, scope) = Open(file);
            if (!root.TryGetProperty("object", out var obj) || obj.ValueKind != JsonValueKind.Object)
                throw Fail(file, "", "a template needs one \"object\"");
            var entry = ReadObject(obj, scope, "", 0);
            scope.TemplateRootName = entry.Name;
            entry.InstanceScope = scope;
            return entry;
        }
        finally
        {
            _templateChain.Pop();
        }
    }

    private (JsonElement Root, DataScope Scope) Open(string relativeFile)
    {
        var full = Path.Combine(_assetsRoot, relativeFile);
        if (!File.Exists(full)) throw new SceneDataException($"{relativeFile}: file not found");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllBytes(full), Options);
        }
        catch (JsonException ex)
        {
            throw new SceneDataException(
                $"{relativeFile}:{(ex.LineNumber ?? 0) + 1}:{(ex.BytePositionInLine ?? 0) + 1}: the file does not parse: {FirstSentence(ex.Message)}");
        }
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw Fail(relativeFile, "", "the file must hold one { } object");
        CheckKeys(root, relativeFile, "", "clips", "objects", "object");
        var clips = root.TryGetProperty("clips", out var c) ? ClipReader.Read(c, relativeFile) : new Dictionary<string, AnimationClip>();
        return (root, new DataScope { File = relativeFile, Clips = clips });
    }

    /// <summary>An object and its children; <paramref name="index"/> (its place among its siblings) names an object without a name.</summary>
    private ObjectEntry ReadObject(JsonElement e, DataScope scope, string parentPath, int index)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fail(scope.File, parentPath, "an object must be a { } entry");
        string? name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
        string shown = name ?? $"(object {index + 1}, without a name)";
        CheckKeys(e, scope.File, Join(parentPath, shown), "name", "id", "tag", "layer", "active", "position", "rotation", "scale",
            "template", "components", "children");

        ObjectEntry entry;
        if (e.TryGetProperty("template", out var t))
        {
            if (t.ValueKind != JsonValueKind.String) throw Fail(scope.File, Join(parentPath, shown), "\"template\" must be a text");
            var templatePath = t.GetString()!;
            if (!File.Exists(Path.Combine(_assetsRoot, TemplatePath(templatePath))))
                throw Fail(scope.File, Join(parentPath, shown), $"no template \"{templatePath}\"");
            entry = InstantiateEntry(ReadTemplate(templatePath));
        }
        else
        {
            if (name == null) throw Fail(scope.File, Join(parentPath, shown), "every object needs a \"name\" text");
            entry = new ObjectEntry { Scope = scope };
        }
        if (name != null) entry.Name = name;
        var path = Join(parentPath, entry.Name);

        if (e.TryGetProperty("id", out var id))
        {
            if (id.ValueKind != JsonValueKind.String) throw Fail(scope.File, path, "\"id\" must be a text");
            entry.Id = id.GetString();
            entry.Scope = scope;
        }
        if (e.TryGetProperty("tag", out var tag)) entry.Tag = tag.ValueKind == JsonValueKind.String ? tag.GetString() : throw Fail(scope.File, path, "\"tag\" must be a text");
        if (e.TryGetProperty("layer", out var layer)) entry.Layer = layer.ValueKind == JsonValueKind.Number && layer.TryGetInt32(out var l) ? l : throw Fail(scope.File, path, "\"layer\" must be a whole number");
        if (e.TryGetProperty("active", out var active)) entry.Active = active.ValueKind is JsonValueKind.True or JsonValueKind.False ? active.GetBoolean() : throw Fail(scope.File, path, "\"active\" must be true or false");
        if (e.TryGetProperty("position", out var pos)) entry.Position = ReadVector(pos, scope.File, path, "position", 0f);
        if (e.TryGetProperty("rotation", out var rot))
            entry.Rotation = rot.ValueKind == JsonValueKind.Number ? new Vector3(0, 0, rot.GetSingle()) : ReadVector(rot, scope.File, path, "rotation", 0f);
        if (e.TryGetProperty("scale", out var scale))
            entry.Scale = scale.ValueKind == JsonValueKind.Number ? new Vector3(scale.GetSingle()) : ReadVector(scale, scope.File, path, "scale", 1f);

        if (e.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Object) throw Fail(scope.File, path, "\"components\" must be a { } of class names");
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var c in comps.EnumerateObject())
            {
                if (!seen.Add(c.Name)) throw Fail(scope.File, path, $"component {c.Name} is given twice");
                if (c.Value.ValueKind != JsonValueKind.Object) throw Fail(scope.File, path, $"{c.Name}: its fields must be a {{ }}");
                var target = entry.Components.Find(x => x.TypeName == c.Name);
                if (target == null) entry.Components.Add(target = new ComponentEntry(c.Name));
                var fieldNames = new HashSet<string>(StringComparer.Ordinal);
                foreach (var f in c.Value.EnumerateObject())
                {
                    if (!fieldNames.Add(f.Name)) throw Fail(scope.File, path, $"{c.Name}.{f.Name} is given twice");
                    target.Fields.RemoveAll(x => x.Name == f.Name);
                    target.Fields.Add(new FieldEntry(f.Name, f.Value.Clone(), scope));
                }
            }
        }
        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw Fail(scope.File, path, "\"children\" must be a [ ] list");
            int childIndex = 0;
            foreach (var ch in children.EnumerateArray()) entry.Children.Add(ReadObject(ch, scope, path, childIndex++));
        }
        return entry;
    }

    /// <summary>A fresh copy of a template's description with its own scope, so each instance resolves within itself.</summary>
    public static ObjectEntry InstantiateEntry(ObjectEntry template)
    {
        var map = new Dictionary<DataScope, DataScope>();
        return template.Clone(s =>
        {
            if (s.TemplateRootName == null) return s;
            if (!map.TryGetValue(s, out var copy))
                map[s] = copy = new DataScope { File = s.File, Clips = s.Clips, TemplateRootName = s.TemplateRootName };
            return copy;
        });
    }

    private static Vector3 ReadVector(JsonElement e, string file, string path, string what, float missingZ)
    {
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 2 or 3)
        {
            Span<float> v = stackalloc float[3];
            v[2] = missingZ;
            int i = 0;
            foreach (var x in e.EnumerateArray())
            {
                if (x.ValueKind != JsonValueKind.Number) throw Fail(file, path, $"\"{what}\" must be [x, y] or [x, y, z] numbers");
                v[i++] = x.GetSingle();
            }
            return new Vector3(v[0], v[1], v[2]);
        }
        throw Fail(file, path, $"\"{what}\" must be [x, y] or [x, y, z] numbers");
    }

    private static void CheckKeys(JsonElement e, string file, string path, params string[] allowed)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            if (Array.IndexOf(allowed, p.Name) < 0) throw Fail(file, path, $"unknown entry \"{p.Name}\"");
            if (!seen.Add(p.Name)) throw Fail(file, path, $"\"{p.Name}\" is given twice");
        }
    }

    internal static string Join(string parent, string name) => parent.Length == 0 ? name : parent + "/" + name;

    internal static SceneDataException Fail(string file, string path, string message) =>
        new(path.Length == 0 ? $"{file}: {message}" : $"{file}: {path}: {message}");

    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(". ", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message.TrimEnd('.');
    }
}
