/*
 * Turns scene and template JSON into trees of ObjectEntry that a SceneBuilder can build. ReadScene
 * and ReadTemplate are the ways in; both reach Open, which hashes, checks and parses a file, and
 * ReadObject, which walks the tree. Where an entry names a template, ReadObject calls Template,
 * which opens that file and calls ReadObject again, then the finished description is cloned and
 * the entry's own changes are merged over it. The template cache, the chain of templates being
 * read, the object count and the digest are shared by these calls, so one reader serves one build
 * and ContentHash is asked for after reading.
 */
using System.Numerics;
using System.Text.Json;

namespace ElectricianSim.Platform;

/// <summary>
/// Reads scene and template files into object descriptions, expanding templates. Each template
/// file is read once per build and copied for every instance. The expanded description is held to
/// <see cref="MaxObjects"/> objects and <see cref="MaxDepth"/> levels, so that a few small files
/// that instance each other many times over are refused instead of filling the memory.
/// </summary>
internal sealed class SceneFileReader
{
    /// <summary>The shipped board, the largest scene, has under 3,000 objects.</summary>
    public const int MaxObjects = 100_000;

    /// <summary>Levels of objects below a root, templates expanded; the shipped scenes use under 15.</summary>
    public const int MaxDepth = 64;

    /// <summary>
    /// In a scene file an object at depth d opens at parser level 2d + 3, so one at depth 64 sits
    /// at level 131 of the 144 allowed, leaving 13 for its components and values. One level deeper
    /// still parses, so ReadObject can refuse it with a message that names the object.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        // An object level is two of the parser's levels (the object and its children's list), and values nest a few more.
        MaxDepth = 2 * MaxDepth + 16,
    };

    private readonly string _assetsRoot;
    /// <summary>
    /// Template files being read at this moment, innermost on top. A file found here while it is
    /// asked for again includes itself, directly or through others.
    /// </summary>
    private readonly Stack<string> _templateChain = new();
    /// <summary>
    /// Finished templates by relative file name. The entry is the shared master and must stay
    /// unchanged: callers clone it through InstantiateEntry before merging anything. Objects counts
    /// the expanded tree with its root, Height the levels below the root.
    /// </summary>
    private readonly Dictionary<string, (ObjectEntry Entry, int Objects, int Height)> _templates = new(StringComparer.Ordinal);

    /// <summary>Objects of the description so far, each template instance counted with all it holds.</summary>
    private int _objects;

    public SceneFileReader(string assetsRoot) => _assetsRoot = assetsRoot;

    /// <summary>
    /// Open feeds this; a template served from the cache is not opened again, so it counts once
    /// however many instances there are. GetCurrentHash leaves the state running, so asking for the
    /// hash does not end the digest.
    /// </summary>
    private readonly System.Security.Cryptography.IncrementalHash _digest =
        System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);

    /// <summary>SHA-256 (hex) over every file read so far, each with its name, in the order read.</summary>
    public string ContentHash() => Convert.ToHexStringLower(_digest.GetCurrentHash());

    public static string ScenePath(string name) => "scenes/" + name + ".scene";
    public static string TemplatePath(string path) => "scenes/" + path + ".template";

    /// <summary>A path of plain names below the scenes folder ("Prefabs/p_Load_Bg1"): no "..", no root, no backslash.</summary>
    public static bool IsTemplatePath(string path)
    {
        // Splitting on '/' makes an empty part out of a doubled or trailing slash, so "a//b" and
        // "a/" are refused by the same test as "a/../b".
        if (path.Length == 0 || path.Contains('\\') || Path.IsPathRooted(path)) return false;
        foreach (var part in path.Split('/'))
            if (part.Length == 0 || part == "." || part == "..") return false;
        return true;
    }

    public (List<ObjectEntry> Roots, DataScope Scope) ReadScene(string relativeFile)
    {
        // All roots share the one scope of the scene file, which is returned for the builder. An
        // empty "objects" list is accepted and gives no roots; a missing one is an error.
        var (root, scope) = Open(relativeFile);
        var roots = new List<ObjectEntry>();
        if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw Fail(relativeFile, "", "the file has no \"objects\" list");
        int index = 0;
        foreach (var o in objects.EnumerateArray()) roots.Add(ReadObject(o, scope, "", index++, 0));
        return (roots, scope);
    }

    /// <summary>A fresh instance of a template's description, as a scene would hold it.</summary>
    public ObjectEntry ReadTemplate(string templatePath) => InstantiateEntry(Template(templatePath, "", "").Entry);

    /// <summary>The template's own description, read once; refused when it includes itself or leaves the scenes folder.</summary>
    private (ObjectEntry Entry, int Objects, int Height) Template(string templatePath, string usedIn, string usedAt)
    {
        // An empty usedIn means the template was asked for directly, so there is no using file to
        // blame in the message. In that case a missing file is reported by Open instead of by the
        // check below.
        if (!IsTemplatePath(templatePath))
            throw usedIn.Length == 0
                ? new SceneDataException($"\"{templatePath}\" is not a template path")
                : Fail(usedIn, usedAt, $"\"{templatePath}\" is not a template path: templates are named by plain names below the scenes folder");
        var file = TemplatePath(templatePath);
        // A template enters the cache after it has been read in full, so one still being read
        // misses here and falls through to the chain test. With A holding B and B holding A, the
        // second request for A finds A in the chain and is refused.
        if (_templates.TryGetValue(file, out var known)) return known;
        if (usedIn.Length > 0 && !File.Exists(Path.Combine(_assetsRoot, file)))
            throw Fail(usedIn, usedAt, $"no template \"{templatePath}\"");
        if (_templateChain.Contains(file))
            throw new SceneDataException($"{file}: the template includes itself");
        // Each template is read from depth 0, so the depth test in ReadObject starts afresh in
        // every file. This bound is what stops a long run of templates whose roots are themselves
        // template instances.
        if (_templateChain.Count >= MaxDepth)
            throw new SceneDataException($"{file}: templates are nested more than {MaxDepth} deep");
        _templateChain.Push(file);
        // With 10 objects counted so far, a template of 5 takes the count to 15 while it is read,
        // is recorded as 5, and the count returns to 10. The caller then adds 5 for this instance,
        // and 5 again for each later one taken from the cache.
        int objectsBefore = _objects;
        try
        {
            var (root, scope) = Open(file);
            if (!root.TryGetProperty("object", out var obj) || obj.ValueKind != JsonValueKind.Object)
                throw Fail(file, "", "a template needs one \"object\"");
            var entry = ReadObject(obj, scope, "", 0, 0);
            // Set once the root is read, because the root's name may itself come from a nested
            // template. A non-null TemplateRootName is also what tells InstantiateEntry to give
            // each instance its own copy of this scope.
            scope.TemplateRootName = entry.Name;
            entry.InstanceScope = scope;
            // The count must be taken here, before the finally block puts _objects back. Nested
            // templates are already expanded in the entry, so Height covers their levels too.
            var read = (entry, _objects - objectsBefore, Height(entry));
            _templates[file] = read;
            return read;
        }
        finally
        {
            // The template's objects count where it is instanced, once for each instance.
            _objects = objectsBefore;
            _templateChain.Pop();
        }
    }

    private static int Height(ObjectEntry entry)
    {
        // A leaf has height 0, and a root with a child and a grandchild has 2.
        int below = 0;
        foreach (var c in entry.Children) below = Math.Max(below, Height(c) + 1);
        return below;
    }

    /// <summary>Counts objects added to the description; past the limit the file is refused before anything is copied.</summary>
    private void Count(int objects, string file, string path)
    {
        // Exactly MaxObjects is still accepted. Both the total and a template's own count have
        // passed this limit before, so the sum stays far below int overflow.
        _objects += objects;
        if (_objects > MaxObjects)
            throw Fail(file, path, $"the scene would hold more than {MaxObjects} objects, each template instance counted with all it holds");
    }

    private (JsonElement Root, DataScope Scope) Open(string relativeFile)
    {
        var full = Path.Combine(_assetsRoot, relativeFile);
        if (!File.Exists(full)) throw new SceneDataException($"{relativeFile}: file not found");
        byte[] bytes;
        try
        {
            // The size is tested before the read, so an oversized file is refused without being
            // loaded.
            long length = new FileInfo(full).Length;
            if (length > SceneText.MaxFileBytes)
                throw new SceneDataException($"{relativeFile}: {length} bytes is more than a scene file may hold ({SceneText.MaxFileBytes} bytes)");
            bytes = File.ReadAllBytes(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SceneDataException($"{relativeFile}: the file cannot be read: {ex.Message}");
        }
        // The bytes go in as they are on disk, before any check or parsing. Hashing the name with
        // them makes the digest change when the same content moves to another file.
        _digest.AppendData(System.Text.Encoding.UTF8.GetBytes(relativeFile + "\n"));
        _digest.AppendData(bytes);
        var text = SceneText.Check(bytes, relativeFile);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, Options);
        }
        catch (JsonException ex)
        {
            throw new SceneDataException(
                $"{relativeFile}:{(ex.LineNumber ?? 0) + 1}:{(ex.BytePositionInLine ?? 0) + 1}: the file does not parse: {FirstSentence(ex.Message)}");
        }
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw Fail(relativeFile, "", "the file must hold one { } object");
        // Scene and template files both pass here, so "objects" and "object" are both allowed;
        // ReadScene and Template each demand the one they need.
        CheckKeys(root, relativeFile, "", "clips", "objects", "object");
        var clips = root.TryGetProperty("clips", out var c) ? ClipReader.Read(c, relativeFile) : new Dictionary<string, AnimationClip>();
        return (root, new DataScope { File = relativeFile, Clips = clips });
    }

    /// <summary>An object and its children; <paramref name="index"/> (its place among its siblings) names an object without a name.</summary>
    private ObjectEntry ReadObject(JsonElement e, DataScope scope, string parentPath, int index, int depth)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fail(scope.File, parentPath, "an object must be a { } entry");
        if (depth > MaxDepth) throw Fail(scope.File, parentPath, $"objects are nested more than {MaxDepth} levels deep");
        string? name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
        string shown = name ?? $"(object {index + 1}, without a name)";
        CheckKeys(e, scope.File, Join(parentPath, shown), "name", "id", "tag", "layer", "active", "position", "rotation", "scale",
            "template", "set", "components", "children");

        ObjectEntry entry;
        if (e.TryGetProperty("template", out var t))
        {
            if (t.ValueKind != JsonValueKind.String) throw Fail(scope.File, Join(parentPath, shown), "\"template\" must be a text");
            var template = Template(t.GetString()!, scope.File, Join(parentPath, shown));
            // The template was measured from its own root, so its height is added to the depth
            // here: height 4 fits at depth 60, height 5 does not. This and the count come before
            // the clone, so a refused instance is never copied.
            if (depth + template.Height > MaxDepth)
                throw Fail(scope.File, Join(parentPath, shown), $"objects are nested more than {MaxDepth} levels deep once the template is expanded");
            Count(template.Objects, scope.File, Join(parentPath, shown));
            entry = InstantiateEntry(template.Entry);
        }
        else
        {
            if (name == null) throw Fail(scope.File, Join(parentPath, shown), "every object needs a \"name\" text");
            Count(1, scope.File, Join(parentPath, shown));
            entry = new ObjectEntry { Scope = scope };
        }
        if (name != null) entry.Name = name;
        var path = Join(parentPath, entry.Name);

        if (e.TryGetProperty("id", out var id))
        {
            if (id.ValueKind != JsonValueKind.String) throw Fail(scope.File, path, "\"id\" must be a text");
            entry.Id = id.GetString();
            // An id belongs to the file that wrote it, so the object moves to that file's scope.
            // An instance given just a new name stays in the template's scope.
            entry.Scope = scope;
        }
        if (e.TryGetProperty("tag", out var tag)) entry.Tag = tag.ValueKind == JsonValueKind.String ? tag.GetString() : throw Fail(scope.File, path, "\"tag\" must be a text");
        ApplyPlacement(entry, e, scope, path);
        // Runs before this entry's own children are added, so "set" paths reach objects that came
        // from the template and not those listed beside it.
        if (e.TryGetProperty("set", out var set)) SetInTemplate(entry, set, scope, path, e.TryGetProperty("template", out _));
        if (e.TryGetProperty("components", out var comps)) MergeComponents(entry, comps, scope, path);
        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw Fail(scope.File, path, "\"children\" must be a [ ] list");
            int childIndex = 0;
            foreach (var ch in children.EnumerateArray()) entry.Children.Add(ReadObject(ch, scope, path, childIndex++, depth + 1));
        }
        return entry;
    }

    /// <summary>
    /// A template instance's changes to objects inside the template, by their path of names below
    /// its root ("Lan/FuWei"): flags, placement and components, merged as for the instance itself.
    /// </summary>
    private static void SetInTemplate(ObjectEntry entry, JsonElement set, DataScope scope, string path, bool isInstance)
    {
        if (!isInstance) throw Fail(scope.File, path, "\"set\" changes objects of a template: it goes with \"template\"");
        if (set.ValueKind != JsonValueKind.Object) throw Fail(scope.File, path, "\"set\" must be a { } of paths below the template's root");
        foreach (var p in set.EnumerateObject())
        {
            var inner = Join(path, p.Name);
            var target = entry;
            // Each name steps one level down and takes the first child so called; among siblings
            // of the same name the later ones cannot be reached.
            foreach (var name in p.Name.Split('/'))
                target = target.Children.Find(c => c.Name == name) ?? throw Fail(scope.File, path, $"set: the template has no object \"{p.Name}\"");
            if (p.Value.ValueKind != JsonValueKind.Object) throw Fail(scope.File, inner, "set: each change must be a { }");
            // Names, ids and children are not open to change here, so one change cannot alter the
            // paths that later ones in the same "set" rely on.
            CheckKeys(p.Value, scope.File, inner, "layer", "active", "position", "rotation", "scale", "components");
            ApplyPlacement(target, p.Value, scope, inner);
            if (p.Value.TryGetProperty("components", out var comps)) MergeComponents(target, comps, scope, inner);
        }
    }

    private static void ApplyPlacement(ObjectEntry entry, JsonElement e, DataScope scope, string path)
    {
        if (e.TryGetProperty("layer", out var layer)) entry.Layer = layer.ValueKind == JsonValueKind.Number && layer.TryGetInt32(out var l) ? l : throw Fail(scope.File, path, "\"layer\" must be a whole number");
        if (e.TryGetProperty("active", out var active)) entry.Active = active.ValueKind is JsonValueKind.True or JsonValueKind.False ? active.GetBoolean() : throw Fail(scope.File, path, "\"active\" must be true or false");
        // Keys that are absent leave the entry's value alone, but a given vector replaces the
        // whole one: [1, 2] over a template's (4, 5, 6) gives (1, 2, 0), not z 6. A lone number
        // means a turn about z for rotation and the same factor on all three axes for scale, where
        // a missing z is 1.
        if (e.TryGetProperty("position", out var pos)) entry.Position = ReadVector(pos, scope.File, path, "position", 0f);
        if (e.TryGetProperty("rotation", out var rot))
            entry.Rotation = rot.ValueKind == JsonValueKind.Number ? new Vector3(0, 0, Single(rot, scope.File, path, "rotation")) : ReadVector(rot, scope.File, path, "rotation", 0f);
        if (e.TryGetProperty("scale", out var scale))
            entry.Scale = scale.ValueKind == JsonValueKind.Number ? new Vector3(Single(scale, scope.File, path, "scale")) : ReadVector(scale, scope.File, path, "scale", 1f);
    }

    private static void MergeComponents(ObjectEntry entry, JsonElement comps, DataScope scope, string path)
    {
        if (comps.ValueKind != JsonValueKind.Object) throw Fail(scope.File, path, "\"components\" must be a { } of class names");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in comps.EnumerateObject())
        {
            // The set covers this one "components" entry, so naming a component the template
            // already has is a merge, not a duplicate.
            if (!seen.Add(c.Name)) throw Fail(scope.File, path, $"component {c.Name} is given twice");
            if (c.Value.ValueKind != JsonValueKind.Object) throw Fail(scope.File, path, $"{c.Name}: its fields must be a {{ }}");
            var target = entry.Components.Find(x => x.TypeName == c.Name);
            if (target == null) entry.Components.Add(target = new ComponentEntry(c.Name));
            var fieldNames = new HashSet<string>(StringComparer.Ordinal);
            foreach (var f in c.Value.EnumerateObject())
            {
                if (!fieldNames.Add(f.Name)) throw Fail(scope.File, path, $"{c.Name}.{f.Name} is given twice");
                // A field is replaced as a whole and the new one carries the scope of the file
                // that wrote it, while untouched fields keep the template's. One component can
                // therefore hold fields that resolve in different scopes. Cloning the value frees
                // it from the parsed document.
                target.Fields.RemoveAll(x => x.Name == f.Name);
                target.Fields.Add(new FieldEntry(f.Name, f.Value.Clone(), scope));
            }
        }
    }

    /// <summary>A fresh copy of a template's description with its own scope, so each instance resolves within itself.</summary>
    public static ObjectEntry InstantiateEntry(ObjectEntry template)
    {
        // Entries that shared a scope must share its copy too, or references between them would
        // part; the map ensures one copy per scope for this call. The copy starts with empty Ids
        // and no InstanceRoot, while the clips are shared. Scopes of nested templates are copied
        // in the same way.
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
        // The length is checked before the loop because the buffer holds three floats; a third
        // element overwrites the default z.
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 2 or 3)
        {
            Span<float> v = stackalloc float[3];
            v[2] = missingZ;
            int i = 0;
            foreach (var x in e.EnumerateArray())
            {
                if (!SceneText.TryFinite(x, out v[i++])) throw Fail(file, path, $"\"{what}\" must be [x, y] or [x, y, z] finite numbers");
            }
            return new Vector3(v[0], v[1], v[2]);
        }
        throw Fail(file, path, $"\"{what}\" must be [x, y] or [x, y, z] finite numbers");
    }

    private static float Single(JsonElement e, string file, string path, string what) =>
        SceneText.TryFinite(e, out float v) ? v : throw Fail(file, path, $"\"{what}\" must be a finite number, got {e.GetRawText()}");

    private static void CheckKeys(JsonElement e, string file, string path, params string[] allowed)
    {
        // The parser accepts repeated keys and a lookup would quietly use the last one, so repeats
        // are refused here. The element must already be known to be an object, since
        // EnumerateObject throws on other kinds.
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
