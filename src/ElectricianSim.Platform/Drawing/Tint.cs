/*
 * Lets callers such as AnimationPlayer tint an object without knowing which of four component
 * types shows it. Get answers from the first match in component order, or white if there is none.
 */
namespace ElectricianSim.Platform;

/// <summary>The colour of whatever visible component an object has, read and written as one.</summary>
public static class Tint
{
    public static Color4 Get(SceneObject o)
    {
        var components = o.Components;
        for (int k = 0; k < components.Count; k++)
        {
            switch (components[k])
            {
                case PictureRenderer p: return p.Color;
                case ShapeRenderer s: return s.Color;
                case UiImage i: return i.Color;
                case TextLabel t: return t.Color;
            }
        }
        return Color4.White;
    }

    /// <summary>
    /// Goes through all components instead of stopping at the first match, so a shape and a label
    /// on one object end up the same colour.
    /// </summary>
    public static void Set(SceneObject o, Color4 color)
    {
        var components = o.Components;
        for (int k = 0; k < components.Count; k++)
        {
            switch (components[k])
            {
                case PictureRenderer p: p.Color = color; break;
                case ShapeRenderer s: s.Color = color; break;
                case UiImage i: i.Color = color; break;
                case TextLabel t: t.Color = color; break;
            }
        }
    }
}
