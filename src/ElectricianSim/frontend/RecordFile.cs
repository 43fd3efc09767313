namespace ElectricianSim.Frontend;

internal enum RecordKind { Missing, File, Refused }

/// <summary>
/// What stands at a record's path, found without opening it: nothing, a file (itself, or what a
/// link inside the data folder leads to), or something not to be opened as a record, and why.
/// </summary>
internal readonly record struct RecordFile(RecordKind Kind, string Path, long Length, string Problem)
{
    public static RecordFile Find(string dataFolder, string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null)
        {
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            if (target == null || !target.Exists) return Refuse("is a link to nothing");
            var folder = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(dataFolder)) + System.IO.Path.DirectorySeparatorChar;
            var full = System.IO.Path.GetFullPath(target.FullName);
            if (!full.StartsWith(folder, StringComparison.Ordinal)) return Refuse($"links out of the data folder, to {full}");
            info = new FileInfo(full);
        }
        if (info.Exists) return new RecordFile(RecordKind.File, info.FullName, info.Length, "");
        if (Directory.Exists(info.FullName)) return Refuse("is a folder");
        return new RecordFile(RecordKind.Missing, path, 0, "");
    }

    private static RecordFile Refuse(string problem) => new(RecordKind.Refused, "", 0, problem);
}
