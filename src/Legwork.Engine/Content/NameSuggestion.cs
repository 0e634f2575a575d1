/*
 * Picks the candidate with the fewest single-character edits from a misspelt name, ignoring case.
 * Hint wraps the result of Closest in message text, and Closest measures with Distance.
 */
namespace Legwork.Engine.Content;

/// <summary>"did you mean" for misspelt names: the closest candidate within a few edits.</summary>
public static class NameSuggestion
{
    /// <summary>" (did you mean 'X'?)" or "" when nothing is close.</summary>
    public static string Hint(string name, IEnumerable<string> candidates)
    {
        var best = Closest(name, candidates);
        return best == null ? "" : $" (did you mean '{best}'?)";
    }

    public static string? Closest(string name, IEnumerable<string> candidates)
    {
        string? best = null;
        var bestDistance = int.MaxValue;
        // The allowance is half the name's length but at least 2: 2 edits for "mask", 5 for a
        // ten-letter name.
        var limit = Math.Max(2, name.Length / 2);
        foreach (var c in candidates)
        {
            var d = string.Equals(c, name, StringComparison.OrdinalIgnoreCase) ? 0 : Distance(name.ToLowerInvariant(), c.ToLowerInvariant());
            // Strictly less keeps the first of equally close candidates.
            if (d <= limit && d < bestDistance) { best = c; bestDistance = d; }
        }
        return best;
    }

    private static int Distance(string a, string b)
    {
        // Two rows of the edit table are enough; after each swap previous holds the finished row.
        var previous = new int[b.Length + 1];
        var current = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++) previous[j] = j;
        for (var i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            for (var j = 1; j <= b.Length; j++)
            {
                var cost = a[i - 1] == b[j - 1] ? 0 : 1;
                current[j] = Math.Min(Math.Min(current[j - 1] + 1, previous[j] + 1), previous[j - 1] + cost);
            }
            (previous, current) = (current, previous);
        }
        return previous[b.Length];
    }
}
