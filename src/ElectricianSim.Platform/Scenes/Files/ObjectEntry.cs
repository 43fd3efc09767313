using System.Text.Json;

namespace ElectricianSim.Platform;

/// <summary>Where a piece of scene data came from, and how its references resolve.</summary>
internal sealed class DataScope
{
    public required string File;
    public required IReadOnlyDictionary<string, AnimationClip> Clips;

    /// <summary>For a template instance: the template root's own name, and the built instance root.</summary>
    public string? TemplateRootName;
    public SceneObject? InstanceRoot;

    public readonly Dictionary<string, SceneObject> Ids = new(StringComparer.Ordinal);
}

internal sealed record FieldEntry(string Name, JsonElement Value, DataScope Scope);

internal sealed class ComponentEntry(string typeName)
{
    public string TypeName { get; } = typeName;
    public List<FieldEntry> Fields { get; } = new();
}

/// <summary>One object as a file describes it, before it is built.</summary>
internal sealed class ObjectEntry
{
    public string Name = "";
    public string? Id;
    public string? Tag;
    public int? Layer;
    public bool? Active;
    public System.Numerics.Vector3? Position;
    public System.Numerics.Vector3? Rotation;
    public System.Numerics.Vector3? Scale;
    public List<ComponentEntry> Components = new();
    public List<ObjectEntry> Children = new();

    /// <summary>The scope the object's own entries (name, id) were written in.</summary>
    public required DataScope Scope;

    /// <summary>Set on the root of a template instance; its scope's InstanceRoot is bound when it is built.</summary>
    public DataScope? InstanceScope;

    public ObjectEntry Clone(Func<DataScope, DataScope> remap)
    {
        var copy = new ObjectEntry
        {
            Name = Name, Id = Id, Tag = Tag, Layer = Layer, Active = Active,
            Position = Position, Rotation = Rotation, Scale = Scale,
            Scope = remap(Scope),
            InstanceScope = InstanceScope == null ? null : remap(InstanceScope),
        };
        foreach (var c in Components)
        {
            var cc = new ComponentEntry(c.TypeName);
            foreach (var f in c.Fields) cc.Fields.Add(f with { Scope = remap(f.Scope) });
            copy.Components.Add(cc);
        }
        foreach (var ch in Children) copy.Children.Add(ch.Clone(remap));
        return copy;
    }
}
