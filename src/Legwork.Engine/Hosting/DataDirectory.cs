/*
 * Turns the first usable setting into a directory path; it only computes the string and neither
 * creates the directory nor checks that it exists.
 */
namespace Legwork.Engine;

/// <summary>Where prefs, analytics, logs and screenshots live.</summary>
public static class DataDirectory
{
    public const string EnvironmentVariable = "LEGWORK_DATA_DIR";

    /// <summary>The flag's value, else LEGWORK_DATA_DIR, else $XDG_DATA_HOME/legwork, else ~/.local/share/legwork.</summary>
    public static string Resolve(string? flag)
    {
        // A blank value counts as unset; a relative one resolves against the current directory,
        // with no "legwork" appended.
        if (!string.IsNullOrWhiteSpace(flag)) return Path.GetFullPath(flag);
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative value such as "data" is ignored, not resolved, and falls through to the home
        // directory.
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "legwork");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "legwork");
    }
}
