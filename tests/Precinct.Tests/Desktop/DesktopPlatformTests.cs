using Precinct.Desktop.Platform;
using Xunit;

namespace Precinct.Tests.Desktop;

public class DesktopPlatformTests
{
    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org", true)]
    [InlineData("market://details?id=game", false)] // no store on a desktop
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("example.org", false)]
    [InlineData("", false)]
    public void Only_web_addresses_are_opened(string address, bool opened)
    {
        Assert.Equal(opened, DesktopPlatform.IsWebAddress(address, out _));
    }

    [Fact]
    public void Refusing_an_address_is_one_warning_and_no_exception()
    {
        using var log = Precinct.Engine.Diagnostics.Log.Capture();
        Assert.False(new DesktopPlatform().OpenUrl("file:///etc/passwd"));
        Assert.Single(log.Entries);
    }
}
