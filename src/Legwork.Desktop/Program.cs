using Legwork.Desktop.Cli;

namespace Legwork.Desktop;

public static class Program
{
    public static int Main(string[] args) => LegworkCommand.Run(args, Console.Out, Console.Error);
}
