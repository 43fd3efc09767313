using System.Text;

namespace ElectricianSim.FaultRun;

/// <summary>
/// Lines of the result panel set in the room their box has: at the largest of the sizes given at
/// which they all fit, else at the smallest with as many as fit and a last line that says where the
/// rest are. The panel's text is centred in its box, so lines past it were drawn over the title
/// above or the measurement log below.
/// </summary>
public static class PanelText
{
    /// <summary>A line's height in font sizes, as the window sets text.</summary>
    public const float LineSpacing = 1.3f;

    /// <summary>The lines joined, one each, and the size to draw them at, if some size of <paramref name="sizes"/> holds them all.</summary>
    public static (string Text, float FontSize)? TryFit(IReadOnlyList<string> lines, IReadOnlyList<float> sizes, float width, float height)
    {
        foreach (float size in sizes)
            if (Rows(lines, size, width) * size * LineSpacing <= height) return (Join(lines), size);
        return null;
    }

    /// <summary>
    /// As <see cref="TryFit"/>; where no size holds them all, the first lines that fit at the
    /// smallest size and then <paramref name="more"/> of the number left out.
    /// </summary>
    public static (string Text, float FontSize) Fit(IReadOnlyList<string> lines, IReadOnlyList<float> sizes, float width, float height, Func<int, string> more)
    {
        if (TryFit(lines, sizes, width, height) is { } fits) return fits;
        float smallest = sizes[^1];
        int room = (int)(height / (smallest * LineSpacing));
        var kept = new List<string>();
        foreach (var line in lines)
        {
            if (Rows([.. kept, line, more(lines.Count)], smallest, width) > room) break;
            kept.Add(line);
        }
        kept.Add(more(lines.Count - kept.Count));
        return (Join(kept), smallest);
    }

    // Rows the lines take wrapped at the box's width: a Chinese character is a font size wide, others about half.
    private static int Rows(IEnumerable<string> lines, float size, float width)
    {
        int rows = 0;
        foreach (var line in lines)
        {
            float w = 0;
            foreach (char c in line) w += (c < 0x2E80 ? 0.6f : 1f) * size;
            rows += Math.Max(1, (int)Math.Ceiling(w / width));
        }
        return rows;
    }

    private static string Join(IReadOnlyList<string> lines)
    {
        var sb = new StringBuilder();
        foreach (var line in lines) sb.Append(line).Append('\n');
        return sb.ToString();
    }
}
