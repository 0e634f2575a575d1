/*
 * Walks each project's subfolders under src and gathers the ones that hold C# files but are not
 * named in docs/architecture.md, so one failure lists them all.
 */
using Legwork.Desktop.Cli;

namespace Legwork.Desktop.Tests.Architecture;

/// <summary>docs/architecture.md maps every source folder: a folder added without a row there fails here.</summary>
public class ArchitectureDocTests
{
    [Fact]
    public void Every_source_folder_has_its_row_in_the_architecture_map()
    {
        var root = SourceTree.Find() ?? throw new InvalidOperationException("the tests run from the source tree");
        var doc = File.ReadAllText(Path.Combine(root, "docs", "architecture.md"));
        var src = Path.Combine(root, "src");
        var missing = new List<string>();
        foreach (var project in Directory.GetDirectories(src))
            foreach (var folder in Directory.GetDirectories(project, "*", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(src, folder).Replace('\\', '/');
                // Compares whole path segments, so Legwork.Game/obj/Debug is skipped while a
                // folder called objects is still checked.
                if (relative.Split('/').Any(part => part is "bin" or "obj")) continue;
                if (!Directory.EnumerateFiles(folder, "*.cs").Any()) continue;
                // The opening backtick and closing slash pin the whole path: a row for
                // Legwork.Game/Flow/Sub does not cover Legwork.Game/Flow.
                if (!doc.Contains($"`{relative}/`", StringComparison.Ordinal)) missing.Add(relative);
            }
        Assert.True(missing.Count == 0, "folders with no row in docs/architecture.md: " + string.Join(", ", missing));
    }
}
