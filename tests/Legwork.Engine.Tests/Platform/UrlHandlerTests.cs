/*
 * Checks which addresses UrlHandler.Open hands to the system's opener and which it refuses with a
 * logged error. The constructor swaps the static launcher for one that only records the start
 * info, so no process is started. Dispose puts the launcher back and ends the log capture, since
 * both outlast a single test instance.
 */
using System.ComponentModel;
using System.Diagnostics;
using Legwork.Engine.Platform;

namespace Legwork.Engine.Tests.Platform;

public sealed class UrlHandlerTests : IDisposable
{
    private readonly List<ProcessStartInfo> launched = [];
    private readonly LogCapture log = Log.Capture();

    public UrlHandlerTests() => UrlHandler.Launcher = launched.Add;

    public void Dispose()
    {
        UrlHandler.ResetLauncher();
        log.Dispose();
    }

    [Theory]
    [InlineData("https://example.com/level?id=3", "https://example.com/level?id=3")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("HTTPS://Example.com/a", "https://example.com/a")]
    // Shell metacharacters stay inside the one argument; spaces are escaped.
    [InlineData("https://example.com/?q=a;rm -rf ~&b=$(id)", "https://example.com/?q=a;rm%20-rf%20~&b=$(id)")]
    public void Web_addresses_go_to_the_opener_as_one_argument_without_a_shell(string url, string argument)
    {
        Assert.True(UrlHandler.Open(url));

        var info = Assert.Single(launched);
        Assert.Equal(UrlHandler.Opener, info.FileName);
        Assert.False(info.UseShellExecute);
        // The list holds the normalised address: scheme and host in lower case, a slash after a
        // bare host, and spaces as %20.
        Assert.Equal([argument], info.ArgumentList);
        // ProcessStartInfo accepts either Arguments or ArgumentList, not both, so the plain string
        // must stay empty.
        Assert.Equal("", info.Arguments);
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("   ")]
    [InlineData("example.com")]
    [InlineData("/etc/passwd")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.com/x")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("-a https://example.com")]
    [InlineData("http://")]
    public void Anything_else_is_refused_with_an_error(string? url)
    {
        Assert.False(UrlHandler.Open(url));

        Assert.Empty(launched);
        var error = Assert.Single(log.Errors);
        Assert.Contains("not an http or https address", error);
        // Interpolating null writes no characters, so the null case expects two adjacent quotes.
        Assert.Contains($"\"{url}\"", error);
    }

    [Fact]
    public void A_missing_opener_is_logged_not_thrown()
    {
        // Process.Start throws this exception type when the executable can't be found.
        UrlHandler.Launcher = _ => throw new Win32Exception(2, "No such file or directory");
        Assert.False(UrlHandler.Open("https://example.com"));
        Assert.Contains(log.Errors, e => e.Contains("could not start xdg-open") && e.Contains("https://example.com/"));
    }
}
