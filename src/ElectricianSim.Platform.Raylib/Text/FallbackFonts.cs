using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace ElectricianSim.Platform.Raylib.Text;

/// <summary>
/// One font file of the system's, read for the characters the app's own font lacks (a rare
/// hanzi in a name, 𠮷 or 𪚥): its facts for the lookup and its bytes for the rasteriser. A font
/// collection (.ttc) is cut down to one font of it, the Simplified Chinese one where it has one.
/// </summary>
internal sealed unsafe class FallbackFont : IDisposable
{
    /// <summary>A system's CJK fonts are some tens of MiB; far more is no font to read at a frame.</summary>
    private const long MaxFileBytes = 96L * 1024 * 1024;

    private FallbackFont(string path, OpenTypeFont facts, byte[] sfnt)
    {
        Path = path;
        Facts = facts;
        Size = sfnt.Length;
        Data = (byte*)NativeMemory.Alloc((nuint)sfnt.Length);
        sfnt.CopyTo(new Span<byte>(Data, sfnt.Length));
    }

    public string Path { get; }
    public OpenTypeFont Facts { get; }
    public byte* Data { get; private set; }
    public int Size { get; }

    /// <summary>The file's name, as a reader of the log knows it.</summary>
    public string Name => System.IO.Path.GetFileName(Path);

    /// <summary>Reads the file, or null when it is no font this reader can use.</summary>
    public static FallbackFont? TryLoad(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > MaxFileBytes) return null;
            var bytes = File.ReadAllBytes(path);
            var sfnt = BinaryPrimitives.ReadUInt32BigEndian(bytes) == 0x74746366 /* ttcf */ ? FromCollection(bytes) : bytes;
            return new FallbackFont(path, OpenTypeFont.Read(sfnt), sfnt);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or OverflowException)
        {
            return null;
        }
    }

    /// <summary>One font of a collection as a file of its own: its table directory and its tables, offsets made new.</summary>
    private static byte[] FromCollection(byte[] file)
    {
        int fonts = checked((int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(8)));
        int chosen = 0;
        for (int i = 0; i < fonts; i++)
        {
            var family = FamilyName(file, Offset(file, i));
            if (family.Contains(" SC", StringComparison.Ordinal) || family.Contains("GB", StringComparison.Ordinal) ||
                family.Contains("YaHei", StringComparison.Ordinal) || family.Contains("SimSun", StringComparison.Ordinal))
            {
                chosen = i;
                break;
            }
        }
        int at = Offset(file, chosen);
        int tables = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(at + 4));
        int header = 12 + 16 * tables;
        long total = header;
        for (int t = 0; t < tables; t++) total += (BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at + 12 + 16 * t + 12)) + 3) & ~3u;
        var sfnt = new byte[checked((int)total)];
        file.AsSpan(at, header).CopyTo(sfnt);
        int write = header;
        for (int t = 0; t < tables; t++)
        {
            int rec = 12 + 16 * t;
            int offset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(sfnt.AsSpan(rec + 8)));
            int length = checked((int)BinaryPrimitives.ReadUInt32BigEndian(sfnt.AsSpan(rec + 12)));
            file.AsSpan(offset, length).CopyTo(sfnt.AsSpan(write));
            BinaryPrimitives.WriteUInt32BigEndian(sfnt.AsSpan(rec + 8), (uint)write);
            write += (length + 3) & ~3;
        }
        return sfnt;
    }

    private static int Offset(byte[] file, int font) => checked((int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(12 + 4 * font)));

    /// <summary>The font's family name (name id 1, Windows Unicode), or empty.</summary>
    private static string FamilyName(byte[] file, int font)
    {
        int tables = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(font + 4));
        for (int t = 0; t < tables; t++)
        {
            int rec = font + 12 + 16 * t;
            if (BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(rec)) != 0x6E616D65 /* name */) continue;
            int name = checked((int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(rec + 8)));
            int count = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(name + 2));
            int strings = name + BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(name + 4));
            for (int i = 0; i < count; i++)
            {
                var r = file.AsSpan(name + 6 + 12 * i, 12);
                if (BinaryPrimitives.ReadUInt16BigEndian(r) != 3 || BinaryPrimitives.ReadUInt16BigEndian(r[6..]) != 1) continue;
                int length = BinaryPrimitives.ReadUInt16BigEndian(r[8..]), offset = BinaryPrimitives.ReadUInt16BigEndian(r[10..]);
                return Encoding.BigEndianUnicode.GetString(file, strings + offset, length);
            }
        }
        return "";
    }

    public void Dispose()
    {
        if (Data != null) NativeMemory.Free(Data);
        Data = null;
    }
}

/// <summary>
/// The system's fonts that may draw what the app's font lacks, tried in order and read only when a
/// character first needs one: most runs never read any. Shared by the faces of one window.
/// </summary>
public sealed class FallbackFonts : IDisposable
{
    private readonly IReadOnlyList<string> _candidates;
    private readonly List<FallbackFont?> _loaded = new();

    /// <param name="candidates">Font files, best first; missing ones are passed over.</param>
    public FallbackFonts(IReadOnlyList<string> candidates) => _candidates = candidates;

    /// <summary>None: what the app's font lacks draws as a box.</summary>
    public static FallbackFonts None { get; } = new([]);

    /// <summary>The CJK fonts a system usually has, best first: the ones with Simplified Chinese and the rarer hanzi.</summary>
    public static FallbackFonts OfSystem() => new(SystemCandidates());

    internal FallbackFont? Find(int codepoint)
    {
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (i == _loaded.Count) _loaded.Add(FallbackFont.TryLoad(_candidates[i]));
            if (_loaded[i] is { } font && font.Facts.HasGlyph(codepoint)) return font;
        }
        return null;
    }

    private static readonly string[] LinuxNames =
    [
        "NotoSansCJK-Regular.ttc", "NotoSansCJKsc-Regular.otf", "NotoSansSC-Regular.otf", "SourceHanSansSC-Regular.otf",
        "SourceHanSans-Regular.ttc", "wqy-zenhei.ttc", "wqy-microhei.ttc", "DroidSansFallbackFull.ttf", "DroidSansFallback.ttf",
        "NotoSerifCJK-Regular.ttc", "uming.ttc", "HanaMinB.ttf", "Symbola.ttf", "DejaVuSans.ttf",
    ];

    private static readonly string[] WindowsNames =
    [
        "msyh.ttc", "simsun.ttc", "simsunb.ttf", "msjh.ttc", "mingliub.ttc", "seguisym.ttf", "seguiemj.ttf",
    ];

    private static List<string> SystemCandidates()
    {
        var found = new List<string>();
        if (OperatingSystem.IsWindows())
        {
            var fonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            foreach (var name in WindowsNames)
                if (fonts.Length > 0 && File.Exists(System.IO.Path.Combine(fonts, name))) found.Add(System.IO.Path.Combine(fonts, name));
            return found;
        }
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var byName = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var folder in new[] { "/usr/share/fonts", "/usr/local/share/fonts", System.IO.Path.Combine(home, ".local/share/fonts"), System.IO.Path.Combine(home, ".fonts") })
        {
            if (!Directory.Exists(folder)) continue;
            try
            {
                foreach (var file in Directory.EnumerateFiles(folder, "*", new EnumerationOptions { RecurseSubdirectories = true, MaxRecursionDepth = 6, IgnoreInaccessible = true }))
                    byName.TryAdd(System.IO.Path.GetFileName(file), file);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        foreach (var name in LinuxNames)
            if (byName.TryGetValue(name, out var path)) found.Add(path);
        return found;
    }

    public void Dispose()
    {
        foreach (var font in _loaded) font?.Dispose();
        _loaded.Clear();
    }
}
