using System.Globalization;

namespace Legwork.Desktop.Cli;

/// <summary>
/// The last line of defence: a fault the program did not expect is reported as one line, with its
/// details (the stack trace) written to a file for whoever fixes it, never dumped on the user.
/// </summary>
public static class InternalError
{
    public static int Report(Exception e, TextWriter stderr)
    {
        var details = TryWriteDetails(e);
        try
        {
            stderr.WriteLine($"legwork: internal error: {e.GetType().Name}: {FirstLine(e.Message)}"
                             + (details != null ? $" (details in {details})" : ""));
        }
        catch (Exception) { /* stderr is gone too: nothing more to do */ }
        return LegworkCommand.ExitFailed;
    }

    private static string? TryWriteDetails(Exception e)
    {
        try
        {
            var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss", CultureInfo.InvariantCulture);
            var path = Path.Combine(Path.GetTempPath(), $"legwork-crash-{stamp}-{Environment.ProcessId}.txt");
            File.WriteAllText(path, e.ToString() + Environment.NewLine);
            return path;
        }
        catch (Exception) { return null; }
    }

    private static string FirstLine(string message)
    {
        var end = message.IndexOfAny(['\r', '\n']);
        return end < 0 ? message : message[..end];
    }
}
