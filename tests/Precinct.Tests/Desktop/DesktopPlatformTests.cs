/*
 * Checks which addresses DesktopPlatform accepts and how a failed opening comes back. IsWebAddress
 * decides by the address alone; OpenUrl then runs the program named by Opener and reports failure
 * as false plus a log warning, not as an exception. The log is captured inside each test that
 * counts its entries.
 */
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

    /// <summary>
    /// The Unix commands true and false serve as openers: they exit at once with 0 and 1, so
    /// OpenUrl has to look at the exit code, not just at whether the program started.
    /// </summary>
    [Theory]
    [InlineData("no-such-opener-anywhere", false, "Could not open https://example.org/")] // no xdg-open installed
    [InlineData("false", false, "ended with code 1")] // xdg-open found no web browser
    [InlineData("true", true, null)]
    public void An_opener_that_is_missing_or_fails_counts_as_not_opened(string opener, bool opened, string? warning)
    {
        using var log = Precinct.Engine.Diagnostics.Log.Capture();
        Assert.Equal(opened, new DesktopPlatform { Opener = opener }.OpenUrl("https://example.org/"));
        var warnings = log.Entries.Where(e => e.Level == Precinct.Engine.Diagnostics.LogLevel.Warning).ToList();
        if (warning == null) Assert.Empty(warnings);
        else Assert.Contains(warning, Assert.Single(warnings).Message);
    }
}
