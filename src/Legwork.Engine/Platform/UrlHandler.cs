using System.ComponentModel;
using System.Diagnostics;

namespace Legwork.Engine.Platform;

/// <summary>
/// Opens web addresses in the desktop's browser. Only http and https are accepted, and the address
/// goes to the opener as one argument with no shell in between, so a crafted link cannot run a
/// command or open a local file.
/// </summary>
public static class UrlHandler
{
    /// <summary>The desktop's opener for links.</summary>
    public const string Opener = "xdg-open";

    private static readonly Action<ProcessStartInfo> StartProcess = static info => Process.Start(info)?.Dispose();
    private static readonly AsyncLocal<Action<ProcessStartInfo>?> LauncherHere = new();

    /// <summary>
    /// Starts the opener process; tests put a recorder here so no browser opens. The replacement holds for
    /// the code path that set it (a test and what it calls), not for code running beside it.
    /// </summary>
    public static Action<ProcessStartInfo> Launcher
    {
        get => LauncherHere.Value ?? StartProcess;
        set => LauncherHere.Value = value == StartProcess ? null : value;
    }

    /// <summary>Restores the real launcher.</summary>
    public static void ResetLauncher() => LauncherHere.Value = null;

    /// <summary>Opens <paramref name="url"/>; returns false, with an error in the log, when it is refused or fails.</summary>
    public static bool Open(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Host.Length == 0)
        {
            Log.Error($"URL not opened: \"{url}\" is not an http or https address");
            return false;
        }

        var info = new ProcessStartInfo(Opener) { UseShellExecute = false };
        info.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            Launcher(info);
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            Log.Error($"URL not opened: {uri.AbsoluteUri}: could not start {Opener}: {e.Message}");
            return false;
        }
    }
}
