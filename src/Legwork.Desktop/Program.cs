using Legwork.Desktop.Cli;

namespace Legwork.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Boot.StartupProfile.Start(args);
        // A fault on another thread still ends the process, but with one line, not a stack trace.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is not Exception exception) return;
            Environment.Exit(InternalError.Report(exception, Console.Error));
        };
        return LegworkCommand.Run(args, Console.Out, Console.Error);
    }
}
