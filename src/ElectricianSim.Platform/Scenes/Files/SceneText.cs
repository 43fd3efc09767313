using System.Text;
using System.Text.Json;

namespace ElectricianSim.Platform;

/// <summary>
/// The checks every scene and template file's text passes before it is parsed, and the numbers
/// read from it: a file is UTF-8 (a byte-order mark at its start is allowed), of a size a scene
/// can have, and every number in it is finite once it is stored as the field's type.
/// </summary>
internal static class SceneText
{
    /// <summary>The shipped board, the largest scene, is well under 1 MiB; nothing a designer writes comes near this.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    private static ReadOnlySpan<byte> ByteOrderMark => [0xEF, 0xBB, 0xBF];

    /// <summary>The file's text without its byte-order mark; a byte that is not UTF-8 is refused with its line and column.</summary>
    public static ReadOnlyMemory<byte> Check(byte[] bytes, string file)
    {
        var text = bytes.AsMemory();
        if (text.Span.StartsWith(ByteOrderMark)) text = text[ByteOrderMark.Length..];
        int bad = FirstInvalidUtf8(text.Span);
        if (bad >= 0)
        {
            var (line, column) = Place(text.Span, bad);
            throw new SceneDataException($"{file}:{line}:{column}: the file is not UTF-8 text (byte 0x{text.Span[bad]:X2})");
        }
        return text;
    }

    /// <summary>Index of the first byte that does not belong to a well-formed UTF-8 sequence, or -1.</summary>
    internal static int FirstInvalidUtf8(ReadOnlySpan<byte> bytes)
    {
        int i = 0;
        while (i < bytes.Length)
        {
            // Runs of ASCII, nearly all of a scene file, are skipped a block at a time.
            int ascii = bytes[i..].IndexOfAnyExceptInRange((byte)0, (byte)0x7F);
            if (ascii < 0) return -1;
            i += ascii;
            if (Rune.DecodeFromUtf8(bytes[i..], out _, out int used) != System.Buffers.OperationStatus.Done) return i;
            i += used;
        }
        return -1;
    }

    /// <summary>1-based line and column (in characters) of a byte offset.</summary>
    private static (int Line, int Column) Place(ReadOnlySpan<byte> bytes, int offset)
    {
        var before = bytes[..offset];
        int line = before.Count((byte)'\n') + 1;
        int start = before.LastIndexOf((byte)'\n') + 1;
        return (line, Encoding.UTF8.GetCharCount(before[start..]) + 1);
    }

    /// <summary>A number that stays finite as a float; 1e39 would be stored as infinity.</summary>
    public static bool TryFinite(JsonElement e, out float value)
    {
        value = 0;
        if (e.ValueKind != JsonValueKind.Number) return false;
        double d = e.GetDouble();
        value = (float)d;
        return float.IsFinite(value);
    }

    public static bool TryFinite(JsonElement e, out double value)
    {
        value = 0;
        if (e.ValueKind != JsonValueKind.Number) return false;
        value = e.GetDouble();
        return double.IsFinite(value);
    }
}
