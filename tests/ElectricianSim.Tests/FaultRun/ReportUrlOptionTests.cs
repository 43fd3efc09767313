/*
 * Checks that --report-url accepts http and https addresses and answers anything else, or a
 * missing value, with a single error line.
 */
using ElectricianSim.App;

namespace ElectricianSim.Tests.FaultRun;

public class ReportUrlOptionTests
{
    /// <summary>
    /// Folds both outcomes into one string, the described options or "error: " and the message, so
    /// a test can compare either directly.
    /// </summary>
    private static string Parse(params string[] args) =>
        CommandLine.TryParse(args, _ => false, out var options, out var error) ? CommandLine.Describe(options) : "error: " + error;

    [Theory]
    [InlineData("ftp://school.example/calls")]
    [InlineData("file:///tmp/calls")]
    [InlineData("school.example")]
    public void An_address_that_is_not_http_or_https_is_refused_with_one_line(string url) =>
        Assert.Equal($"error: --report-url must be an http or https address, got \"{url}\"", Parse("--report-url", url));

    [Fact]
    public void An_http_address_is_taken_and_named_in_the_usage()
    {
        // Uses the form with an equals sign, where the refusals above pass the address separately.
        Assert.EndsWith(" report=https://school.example/api", Parse("--headless", "--report-url=https://school.example/api"));
        Assert.Equal("error: --report-url needs an http or https address", Parse("--report-url"));
        Assert.Contains("--report-url URL", CommandLine.Usage);
    }
}
