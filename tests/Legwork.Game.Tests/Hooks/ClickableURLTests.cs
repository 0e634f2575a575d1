/*
 * Checks that clicking a link hands its address to UrlHandler, with the launcher replaced by a
 * list so that no browser opens. An empty address must end in a logged error and no launch. Click
 * also has to be callable by name through a BoundEvent.
 */
using System.Diagnostics;
using Legwork.Engine;
using Legwork.Engine.Platform;
using Legwork.Game.Ui.Hooks;

namespace Legwork.Game.Tests.Hooks;

public sealed class ClickableURLTests : IDisposable
{
    private readonly EngineHarness h = new();
    private readonly List<ProcessStartInfo> launched = [];

    /// <summary>
    /// The launcher is static and outlives the test, so Dispose must reset it or later code would
    /// keep adding to this list.
    /// </summary>
    public ClickableURLTests() => UrlHandler.Launcher = launched.Add;

    public void Dispose()
    {
        UrlHandler.ResetLauncher();
        h.Dispose();
    }

    [Fact]
    public void A_click_opens_the_address_in_the_browser()
    {
        var link = h.Engine.CreateObject("Link").AddComponent<ClickableURL>();
        link.url = "https://example.com/credits";
        link.Click();
        Assert.Equal(["https://example.com/credits"], Assert.Single(launched).ArgumentList);
    }

    [Fact]
    public void A_click_with_no_address_is_refused_by_the_handler_with_an_error()
    {
        using var log = Log.Capture();
        var link = h.Engine.CreateObject("Link").AddComponent<ClickableURL>();
        // A new link starts with an empty string, not null, and the click passes it on; the
        // refusal comes from the handler's address check.
        Assert.Equal("", link.url);
        link.Click();
        Assert.Empty(launched);
        Assert.Contains(log.Errors, e => e.Contains("\"\" is not an http or https address"));
    }

    [Fact]
    public void A_click_is_bindable_to_an_event()
    {
        var link = h.Engine.CreateObject("Link").AddComponent<ClickableURL>();
        link.url = "http://example.com";
        var evt = new BoundEvent();
        // The event finds Click by its name, so the method must stay reachable that way and need
        // no arguments.
        evt.AddCall(link, nameof(ClickableURL.Click));
        evt.Invoke();
        Assert.Single(launched);
    }
}
