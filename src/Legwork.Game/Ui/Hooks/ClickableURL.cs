using Legwork.Engine.Platform;

namespace Legwork.Game.Ui.Hooks;

/// <summary>Opens a web address in the browser when clicked (bind <see cref="Click"/> to a button).</summary>
public sealed class ClickableURL : Component
{
    public string url = "";

    /// <summary>The URL handler refuses, with an error in the log, anything but an http or https address (an empty one too).</summary>
    public void Click() => UrlHandler.Open(url);
}
