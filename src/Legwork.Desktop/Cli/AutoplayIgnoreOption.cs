using System.CommandLine;
using Legwork.Game.DevTools;

namespace Legwork.Desktop.Cli;

/// <summary>
/// <c>--autoplay-ignore obstacles,deadly,gaps</c>: the dangers the autopilot walks into instead of
/// avoiding, so a run shows how a level is lost (the loss replays are recorded this way).
/// </summary>
public static class AutoplayIgnoreOption
{
    public const string Name = "--autoplay-ignore";

    private static readonly (string word, AutopilotIgnores danger)[] Words =
    [
        ("obstacles", AutopilotIgnores.Obstacles),
        ("deadly", AutopilotIgnores.DeadlyGround),
        ("gaps", AutopilotIgnores.Gaps),
    ];

    public static Option<string?> Create()
        => CliOptions.Text(Name, "a list of dangers", "With --autoplay: walk into these instead of avoiding them, comma-separated: obstacles (stop in a sweeper's or piston's way), deadly (step on deadly ground), gaps (stride straight at the finish, ground or not).");

    /// <summary>Reads the list; false, with a message in the user's terms, for a word it does not know.</summary>
    public static bool TryParse(string? text, bool autoplay, TextWriter stderr, out AutopilotIgnores ignores)
    {
        ignores = AutopilotIgnores.None;
        if (text == null) return true;
        if (!autoplay)
        {
            stderr.WriteLine($"legwork: {Name} tells the autopilot what to ignore; give --autoplay too");
            return false;
        }
        foreach (var part in text.Split(','))
        {
            var word = part.Trim().ToLowerInvariant();
            var found = Array.FindIndex(Words, w => w.word == word);
            if (found < 0)
            {
                stderr.WriteLine($"legwork: {Name} takes a comma-separated list of {string.Join(", ", Words.Select(w => w.word))}, not '{part.Trim()}'");
                return false;
            }
            ignores |= Words[found].danger;
        }
        return true;
    }
}
