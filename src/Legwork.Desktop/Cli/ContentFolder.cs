namespace Legwork.Desktop.Cli;

/// <summary>
/// Which content folder a run reads. Run from a build inside the source tree, it is the repository's own
/// content/, so a designer's saved edit shows at once (and hot reload watches the files being edited);
/// an installed program reads the copy next to it. <c>--content DIR</c> overrides both.
/// </summary>
public static class ContentFolder
{
    /// <summary>The folder a run uses: the flag's, else the source tree's, else the one next to the program.</summary>
    public static string Resolve(string? flag)
    {
        if (!string.IsNullOrWhiteSpace(flag)) return Path.GetFullPath(flag);
        return SourceTree.Find() is { } repo ? Path.Combine(repo, "content") : NextToProgram;
    }

    public static string NextToProgram => Path.Combine(AppContext.BaseDirectory, "content");
}

/// <summary>The repository this program was built in, when it runs from there (a `dotnet run` or test build).</summary>
public static class SourceTree
{
    public const string SolutionFile = "Legwork.slnx";

    /// <summary>The nearest folder above the program that holds the solution and a content folder, or null.</summary>
    public static string? Find() => FindAbove(AppContext.BaseDirectory);

    public static string? FindAbove(string start)
    {
        for (var dir = Path.GetFullPath(start); dir != null; dir = Path.GetDirectoryName(dir))
            if (File.Exists(Path.Combine(dir, SolutionFile)) && File.Exists(Path.Combine(dir, "content", "project.json")))
                return dir;
        return null;
    }
}
