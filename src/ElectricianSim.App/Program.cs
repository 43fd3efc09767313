namespace ElectricianSim.App;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (!CommandLine.TryParse(args, File.Exists, out var options, out var error))
            return Fail(error);
        if (options.Help)
        {
            Console.Out.Write(CommandLine.Usage);
            return 0;
        }
        if (options.ShowVersion)
        {
            Console.Out.WriteLine(CommandLine.VersionLine);
            return 0;
        }
        return AppRun.Run(options);
    }

    /// <summary>
    /// Prints one line to stderr and gives the exit code for a usage or start-up error. A Windows
    /// program started from its icon has no console and nobody reads its standard error, so
    /// there the line also shows in a message box; where standard error goes to a file or a pipe
    /// (a script, CI) no box opens, so nothing waits for a click.
    /// </summary>
    public static int Fail(string message)
    {
        Console.Error.WriteLine($"{CommandLine.ProgramName}: {message}");
        if (OperatingSystem.IsWindows() && !WindowsConsole.StandardErrorIsRead())
            WindowsConsole.ShowError(ElectricianSim.Platform.Raylib.BackendSettings.DefaultTitle, message);
        return 2;
    }
}
