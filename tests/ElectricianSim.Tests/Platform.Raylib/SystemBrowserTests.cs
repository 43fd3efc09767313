/*
 * Checks the start information built for opening an address, without starting a process.
 */
using ElectricianSim.Platform.Raylib.Device;

namespace ElectricianSim.Tests.Platform.Raylib;

public class SystemBrowserTests
{
    [Fact]
    public void The_address_is_one_argument_of_the_opener_and_no_shell_sees_it()
    {
        // The space and the $(...) must arrive as text inside a single argument.
        var address = new Uri("https://example.org/a b?q=1&x=$(rm -rf)");
        var info = SystemBrowser.StartInfo(address);
        Assert.False(info.UseShellExecute);
        Assert.Equal(SystemBrowser.Opener, info.FileName);
        Assert.Equal(new[] { address.AbsoluteUri }, info.ArgumentList);
        // Process.Start refuses a start info that fills both Arguments and ArgumentList.
        Assert.Equal("", info.Arguments);
        if (OperatingSystem.IsLinux()) Assert.Equal("xdg-open", info.FileName);
    }
}
