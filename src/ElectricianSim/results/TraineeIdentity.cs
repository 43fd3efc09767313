using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace ElectricianSim.Results;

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

    public const int MaxNameLength = 20;
    public const int MaxNumberLength = 32;
    public const int MaxClassLength = 30;

    /// <summary>The top bar's line: "张三 · 20230101 · 电工2301".</summary>
    [JsonIgnore]
    public string Label => ClassName.Length > 0 ? $"{Name} · {StudentNumber} · {ClassName}" : $"{Name} · {StudentNumber}";

    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, FileName);

    /// <summary>What is wrong with the entered texts, as the panel tells the trainee, or null.</summary>
    public static string? Check(string name, string number, string className)
    {
        if (name.Trim().Length == 0) return "请填写姓名";
        if (name.Trim().Length > MaxNameLength) return $"姓名最多 {MaxNameLength} 个字";
        if (number.Trim().Length == 0) return "请填写学号";
        if (number.Trim().Length > MaxNumberLength) return $"学号最多 {MaxNumberLength} 位";
        foreach (char c in number.Trim())
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_') return "学号只能由字母、数字、- 和 _ 组成";
        if (className.Trim().Length > MaxClassLength) return $"班级最多 {MaxClassLength} 个字";
        foreach (char c in name + number + className)
            if (char.IsControl(c)) return "不能含有控制字符";
        return null;
    }

    /// <summary>Reads trainee.json; null when there is none yet or it cannot be used (then with a log line in <paramref name="problem"/>).</summary>
    public static TraineeIdentity? Load(string dataFolder, out string? problem)
    {
        problem = null;
        var path = PathIn(dataFolder);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            if (info.Length > 64 * 1024)
            {
                problem = $"{path}: {info.Length} bytes is more than a trainee's details hold; it is not read";
                return null;
            }
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            string Text(string key) => root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
            var identity = new TraineeIdentity(Text("name").Trim(), Text("studentNumber").Trim(), Text("class").Trim());
            if (Check(identity.Name, identity.StudentNumber, identity.ClassName) is { } wrong)
            {
                problem = $"{path}: not a trainee's details ({wrong})";
                return null;
            }
            return identity;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            problem = $"{path}: cannot be read: {ex.Message}";
            return null;
        }
    }

    /// <summary>Writes trainee.json whole: a crash leaves the old details or the new, never a mix.</summary>
    public void Save(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        var path = PathIn(dataFolder);
        var json = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["name"] = Name,
            ["studentNumber"] = StudentNumber,
            ["class"] = ClassName,
        }, new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping, WriteIndented = true });
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(new UTF8Encoding(false).GetBytes(json + "\n"));
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }
}
