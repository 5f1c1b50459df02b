/*
 * Checks by example which addresses Desktop.OpenUrl accepts, through a callback that captures the
 * start info and launches nothing.
 */
using System.Diagnostics;
using Dentwave.Engine.Hosting;

namespace Dentwave.Engine.Tests.Hosting;

public class DesktopTests
{
    [Theory]
    [InlineData("https://example.org/game?ref=1", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org", false)]
    [InlineData("https://example.org/\n--help", false)]
    [InlineData("", false)]
    public void Only_web_addresses_reach_the_opener(string address, bool opened)
    {
        ProcessStartInfo? seen = null;
        bool ok = Desktop.OpenUrl(address, psi => { seen = psi; return null; });
        Assert.Equal(opened, ok);
        if (!opened) { Assert.Null(seen); return; }
        // Without a shell, and with the address as one whole argument, characters such as ? and =
        // are not interpreted or split.
        Assert.False(seen!.UseShellExecute);
        Assert.Single(seen.ArgumentList);
    }
}
