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

    /// <summary>Prints one line to stderr and gives the exit code for a usage or start-up error.</summary>
    public static int Fail(string message)
    {
        Console.Error.WriteLine($"{CommandLine.ProgramName}: {message}");
        return 2;
    }
}
