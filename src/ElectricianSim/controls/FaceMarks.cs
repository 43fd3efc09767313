using System.Globalization;
using System.Numerics;
using ElectricianSim.Platform;

namespace ElectricianSim.Controls;

/// <summary>
/// The marks that both labs' meters print on their faces and around their dials when a scene
/// starts: texts and lines placed at world points, kept as flat children of the face they belong to.
/// </summary>
public static class FaceMarks
{
    /// <summary>A text child of the face at a world point.</summary>
    public static SceneObject Text(SceneObject face, string name, Vector3 world, string text, float size, Color4 colour, int order)
    {
        var o = new SceneObject(name);
        face.AddChild(o);
        o.LocalPosition = Local(face, world);
        var label = o.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Color = colour;
        label.Order = order;
        return o;
    }

    /// <summary>A line child of the face through world points.</summary>
    public static void Line(SceneObject face, string name, Vector3[] world, float width, Color4 colour, int order)
    {
        var o = new SceneObject(name);
        face.AddChild(o);
        var line = o.AddComponent<LineDrawer>();
        line.WorldSpace = false;
        line.Width = width;
        line.Color = colour;
        line.Order = order;
        for (int i = 0; i < world.Length; i++) world[i] = Local(face, world[i]);
        line.Positions = world;
    }

    /// <summary>Where the dial's mark points with the dial turned to the angle (the other two angles kept).</summary>
    public static Vector3 DialDirection(SceneObject dial, SceneObject mark, Vector3 restAngles, float angle)
    {
        dial.LocalEulerAngles = new Vector3(restAngles.X, restAngles.Y, angle);
        var d = mark.Position - dial.Position;
        return Vector3.Normalize(new Vector3(d.X, d.Y, 0));
    }

    /// <summary>A scale number as printed: at most two decimals.</summary>
    public static string Number(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    private static Vector3 Local(SceneObject face, Vector3 world)
    {
        var v = face.InverseTransformPoint(world);
        return new Vector3(v.X, v.Y, 0);
    }
}
