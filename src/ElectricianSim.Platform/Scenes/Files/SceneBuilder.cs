/*
 * Turns ObjectEntry trees into SceneObjects in several passes over one shared list. CreateTree
 * makes the objects and records them in _built, together with the id tables and instance roots;
 * Build then adds components, binds their fields and runs the data checks. The order matters,
 * because binding calls back into Resolve, which looks up objects, ids and roots that must all
 * exist by then. The working fields belong to the current Build call, so one builder cannot run
 * two builds at once.
 */
namespace ElectricianSim.Platform;

/// <summary>
/// Builds scene objects from descriptions: all objects first, then their components, then the
/// field values, so that references can point anywhere in the file. Any problem throws before the
/// result is handed out, so nothing of a refused file reaches a scene.
/// </summary>
internal sealed class SceneBuilder
{
    private readonly ComponentTypes _types;
    private readonly ValueBinder _binder;
    /// <summary>
    /// Parents come before their children; the path is kept for error messages.
    /// </summary>
    private readonly List<(ObjectEntry Entry, SceneObject Obj, string Path)> _built = new();
    private List<SceneObject> _roots = new();
    /// <summary>
    /// Null until a reference first needs it, and reset by each Build because it indexes that
    /// build's roots.
    /// </summary>
    private Dictionary<string, List<SceneObject>>? _rootsByName;
    private DataScope? _fileScope;

    public SceneBuilder(ComponentTypes types, string assetsRoot)
    {
        _types = types;
        _binder = new ValueBinder(assetsRoot, Resolve);
    }

    public List<SceneObject> Build(IReadOnlyList<ObjectEntry> roots, DataScope fileScope)
    {
        _fileScope = fileScope;
        _built.Clear();
        // A new list instead of a cleared one, because the previous list was returned to the
        // caller.
        _roots = new List<SceneObject>();
        _rootsByName = null;
        foreach (var r in roots) _roots.Add(CreateTree(r, null, ""));

        foreach (var (entry, obj, path) in _built)
        {
            foreach (var c in entry.Components)
            {
                var type = _types.Find(c.TypeName) ?? throw SceneFileReader.Fail(FileOf(entry, c), path, $"unknown component class {c.TypeName}");
                Component component;
                try
                {
                    component = (Component)Activator.CreateInstance(type)!;
                }
                catch (System.Reflection.TargetInvocationException ex)
                {
                    throw SceneFileReader.Fail(FileOf(entry, c), path, $"{c.TypeName} cannot be created: {ex.InnerException?.Message}");
                }
                // Components are added in entry order, since the later passes pair
                // obj.Components[i] with entry.Components[i]. Anything that inserts or reorders
                // components in between would bind fields to the wrong one.
                obj.AddComponent(component);
            }
        }

        foreach (var (entry, obj, path) in _built)
        {
            for (int i = 0; i < entry.Components.Count; i++)
            {
                var c = entry.Components[i];
                var component = obj.Components[i];
                foreach (var f in c.Fields)
                {
                    try
                    {
                        _binder.Bind(component, f);
                    }
                    catch (BindException ex)
                    {
                        throw SceneFileReader.Fail(f.Scope.File, path, $"{c.TypeName}.{f.Name}: {ex.Message}");
                    }
                    catch (System.Reflection.TargetInvocationException ex)
                    {
                        // Reflection wraps an exception thrown by the invoked member, so the
                        // useful message is the inner one.
                        throw SceneFileReader.Fail(f.Scope.File, path, $"{c.TypeName}.{f.Name}: {ex.InnerException?.Message}");
                    }
                    catch (ArgumentException ex)
                    {
                        throw SceneFileReader.Fail(f.Scope.File, path, $"{c.TypeName}.{f.Name}: {ex.Message}");
                    }
                }
            }
        }

        // Checks run once everything is bound, so a component may look at the objects it refers to.
        foreach (var (entry, obj, path) in _built)
        {
            for (int i = 0; i < entry.Components.Count; i++)
            {
                if (obj.Components[i] is not ISceneDataCheck check) continue;
                var c = entry.Components[i];
                try
                {
                    check.CheckSceneData();
                }
                catch (SceneFieldException ex)
                {
                    // The refused field may not be written in any file and only hold its default;
                    // the component's file is then named instead.
                    var given = c.Fields.Find(f => f.Name == ex.Field);
                    throw SceneFileReader.Fail(given?.Scope.File ?? FileOf(entry, c), path, $"{c.TypeName}.{ex.Field}: {ex.Message}");
                }
            }
        }
        return _roots;
    }

    /// <summary>
    /// A component may come from another file than its object, as when a scene adds one to a
    /// template instance, so its first field tells the file. Without fields the object's own scope
    /// has to do.
    /// </summary>
    private static string FileOf(ObjectEntry entry, ComponentEntry c) => c.Fields.Count > 0 ? c.Fields[0].Scope.File : entry.Scope.File;

    private SceneObject CreateTree(ObjectEntry entry, SceneObject? parent, string parentPath)
    {
        var path = SceneFileReader.Join(parentPath, entry.Name);
        var obj = new SceneObject(entry.Name)
        {
            Tag = entry.Tag ?? "Untagged",
            Layer = entry.Layer ?? 0,
            Id = entry.Id,
        };
        if (entry.Position is { } p) obj.LocalPosition = p;
        if (entry.Rotation is { } r) obj.LocalEulerAngles = r;
        if (entry.Scale is { } s) obj.LocalScale = s;
        if (entry.Active == false) obj.SetActive(false);
        if (parent != null) obj.SetParent(parent);
        // Paths written inside the template start from this object; it must be set before fields
        // are bound.
        if (entry.InstanceScope != null) entry.InstanceScope.InstanceRoot = obj;
        if (entry.Id != null)
        {
            // Ids written in a template go into that instance's own table, so two instances of it
            // do not clash. Ids written in the scene share one table for the file.
            var ids = entry.Scope.TemplateRootName != null ? entry.Scope.Ids : _fileScope!.Ids;
            if (!ids.TryAdd(entry.Id, obj))
                throw SceneFileReader.Fail(entry.Scope.File, path, $"id \"{entry.Id}\" is used twice");
        }
        _built.Add((entry, obj, path));
        foreach (var child in entry.Children) CreateTree(child, obj, path);
        return obj;
    }

    private SceneObject? Resolve(string reference, DataScope scope, SceneObject owner)
    {
        if (reference.StartsWith('@'))
        {
            var id = reference[1..];
            // Within a template the instance's own ids win over the file's ids of the same name.
            if (scope.TemplateRootName != null && scope.Ids.TryGetValue(id, out var local)) return local;
            return _fileScope!.Ids.GetValueOrDefault(id);
        }
        if (reference == "." || reference.StartsWith("./", StringComparison.Ordinal) || reference.StartsWith("..", StringComparison.Ordinal))
        {
            SceneObject? node = owner;
            foreach (var part in reference.Split('/'))
            {
                if (part is "" or ".") continue;
                // For example, "../Lamp/Bulb" goes to the owner's parent, then to its child Lamp,
                // then to Bulb.
                node = part == ".." ? node?.Parent : node?.Child(part);
                if (node == null) return null;
            }
            return node;
        }
        var parts = reference.Split('/');
        if (scope.TemplateRootName != null && scope.InstanceRoot != null)
        {
            // Compares with the name in the template, not the instance's name. If root Lamp is
            // instanced as Lamp2, the template's "Lamp/Bulb" still finds the Bulb under Lamp2.
            if (parts[0] != scope.TemplateRootName) return null;
            return WalkDown(scope.InstanceRoot, parts);
        }
        if (!RootsNamed(parts[0], out var named)) return null;
        // Roots may share a name; the first in file order that holds the whole path is taken.
        foreach (var root in named)
        {
            var hit = WalkDown(root, parts);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>The file's roots of one name, in file order; indexed once so that references cost the same in a file of any size.</summary>
    private bool RootsNamed(string name, out List<SceneObject> named)
    {
        if (_rootsByName == null)
        {
            _rootsByName = new Dictionary<string, List<SceneObject>>(StringComparer.Ordinal);
            foreach (var root in _roots)
            {
                if (!_rootsByName.TryGetValue(root.Name, out var list)) _rootsByName[root.Name] = list = new List<SceneObject>(1);
                list.Add(root);
            }
        }
        return _rootsByName.TryGetValue(name, out named!);
    }

    private static SceneObject? WalkDown(SceneObject start, string[] parts)
    {
        SceneObject? node = start;
        // Starts at 1 because parts[0] names the start object itself; a path of one part returns
        // the start.
        for (int i = 1; i < parts.Length && node != null; i++) node = node.Child(parts[i]);
        return node;
    }
}
