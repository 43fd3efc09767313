using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using ElectricianSim.Platform;


namespace ElectricianSim.FaultRun;

/// <summary>
/// Who sits at the simulator: name, student number (学号) and, optionally, class. Entered in the
/// menu on the first start and kept as trainee.json in the data folder; the results sent to the
/// school's learning record store name the trainee by the school's account (home page and
/// student number) with the name beside it.
/// </summary>
public sealed record TraineeIdentity(
    string Name,
    string StudentNumber,
    [property: JsonPropertyName("class")] string ClassName)
{
    public const string FileName = "trainee.json";

    /// <summary>The settings' name for a class fixed for every trainee on the machine.</summary>
    public const string FixedClassSetting = "class";

    /// <summary>Lengths in characters as the trainee sees them (text elements: 𠮷 or 👍🏽 is one).</summary>
    public const int MaxNameLength = 20;
    public const int MaxNumberLength = 32;
    public const int MaxClassLength = 30;

    /// <summary>A trainee's details are a few hundred bytes; far more is no file of this app's.</summary>
    public const long MaxFileBytes = 64 * 1024;

    /// <summary>The top bar's line: "张三 · 20230101 · 电工2301".</summary>
    [JsonIgnore]
    public string Label => ClassName.Length > 0 ? $"{Name} · {StudentNumber} · {ClassName}" : $"{Name} · {StudentNumber}";

    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, FileName);

    /// <summary>
    /// What is wrong with the entered texts, as the panel tells the trainee, or null. The texts are
    /// taken as <see cref="Clean"/> leaves them, and counted in characters as the trainee sees them.
    /// </summary>
    public static string? Check(string name, string number, string className)
    {
        foreach (char c in name + number + className)
            if (char.IsControl(c)) return "不能含有控制字符";
        name = Clean(name);
        number = Clean(number);
        className = Clean(className);
        if (!HasVisible(name)) return "请填写姓名";
        if (Length(name) > MaxNameLength) return $"姓名最多 {MaxNameLength} 个字";
        if (number.Length == 0) return "请填写学号";
        if (number.Length > MaxNumberLength) return $"学号最多 {MaxNumberLength} 位";
        foreach (char c in number)
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_') return "学号只能由字母、数字、- 和 _ 组成";
        if (className.Length > 0 && !HasVisible(className)) return "班级名称不能只有空白";
        if (Length(className) > MaxClassLength) return $"班级最多 {MaxClassLength} 个字";
        return null;
    }

    /// <summary>
    /// The text without what no one sees but that changes how it reads or compares: the controls
    /// that turn the direction of text (U+202E shows "张三" as "三张") and zero-width spaces and
    /// joiners of words, trimmed. What remains is what is stored, shown and sent.
    /// </summary>
    public static string Clean(string text)
    {
        var b = new StringBuilder(text.Length);
        foreach (char c in text)
            if (!IsHidden(c)) b.Append(c);
        return b.ToString().Trim();
    }

    /// <summary>Characters as the trainee sees them: a pair of surrogates, a letter with its marks, an emoji sequence count once.</summary>
    public static int Length(string text) => new StringInfo(text).LengthInTextElements;

    private static bool IsHidden(char c) => c is
        '\u061C' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069') or // direction
        '\u200B' or '\u2060' or '\uFEFF' or '\u180E' or '\u00AD';                                           // zero width

    /// <summary>Whether some character of the text leaves a mark: a name of only joiners, marks or spaces is no name.</summary>
    private static bool HasVisible(string text)
    {
        foreach (var rune in text.EnumerateRunes())
            switch (Rune.GetUnicodeCategory(rune))
            {
                case UnicodeCategory.Format or UnicodeCategory.Control or UnicodeCategory.SpaceSeparator or
                    UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.NonSpacingMark or
                    UnicodeCategory.EnclosingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.OtherNotAssigned or
                    UnicodeCategory.Surrogate:
                    continue;
                default:
                    if (rune.Value is >= 0xFE00 and <= 0xFE0F) continue; // variation selectors
                    return true;
            }
        return false;
    }

    /// <summary>
    /// Reads trainee.json (through <see cref="DataFile"/>: a regular file of the data folder of at
    /// most <see cref="MaxFileBytes"/>, UTF-8 with or without a byte-order mark); null when there is
    /// none yet or it cannot be used (then with a log line in <paramref name="problem"/>).
    /// </summary>
    public static TraineeIdentity? Load(string dataFolder, out string? problem)
    {
        problem = null;
        var path = PathIn(dataFolder);
        try
        {
            var bytes = DataFile.ReadAll(path, MaxFileBytes);
            if (bytes == null) return null;
            var json = bytes.AsMemory();
            if (json.Span.StartsWith("\uFEFF"u8)) json = json[3..];
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = $"{path}: not a trainee's details (not a JSON object)";
                return null;
            }
            string Text(string key) => root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
            var identity = new TraineeIdentity(Clean(Text("name")), Clean(Text("studentNumber")), Clean(Text("class")));
            if (Check(identity.Name, identity.StudentNumber, identity.ClassName) is { } wrong)
            {
                problem = $"{path}: not a trainee's details ({wrong})";
                return null;
            }
            return identity;
        }
        catch (RefusedFileException ex)
        {
            problem = $"{ex.Message}; the trainee is asked again";
            return null;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            problem = $"{path}: cannot be read: {ex.Message}";
            return null;
        }
    }

    /// <summary>
    /// Writes trainee.json whole: a crash leaves the old details or the new, never a mix. The move
    /// into place replaces whatever stood at the name (a link, a pipe), never what a link points at.
    /// </summary>
    public void Save(string dataFolder)
    {
        DataFile.CreateFolder(dataFolder);
        var json = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["name"] = Name,
            ["studentNumber"] = StudentNumber,
            ["class"] = ClassName,
        }, new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping, WriteIndented = true });
        using var file = AtomicFile.Create(PathIn(dataFolder));
        file.Stream.Write(new UTF8Encoding(false).GetBytes(json + "\n"));
        file.Commit();
    }
}
