/*
 * Checks which content folder the program picks and how it recognises a source tree. The first
 * test needs to run from a build inside the repository.
 */
using Legwork.Desktop.Cli;

namespace Legwork.Desktop.Tests.Cli;

public sealed class ContentFolderTests
{
    [Fact]
    public void Run_from_a_build_in_the_repository_it_reads_the_repository_s_content_not_the_copy()
    {
        var repo = SourceTree.Find();
        Assert.NotNull(repo);
        Assert.True(File.Exists(Path.Combine(repo, SourceTree.SolutionFile)));
        var resolved = ContentFolder.Resolve(null);
        Assert.Equal(Path.Combine(repo, "content"), resolved);
        Assert.NotEqual(ContentFolder.NextToProgram, resolved);
        // The flag wins, made absolute.
        Assert.Equal(Path.GetFullPath("some/where"), ContentFolder.Resolve("some/where"));
    }

    [Fact]
    public void An_installed_copy_outside_any_source_tree_finds_none()
    {
        // A content folder with a project.json is not enough to make a source tree, so the search
        // upwards from here must come back null.
        var installed = Path.Combine(Path.GetTempPath(), "legwork-installed-" + Guid.NewGuid().ToString("N")[..8], "bin");
        Directory.CreateDirectory(Path.Combine(installed, "content"));
        File.WriteAllText(Path.Combine(installed, "content", "project.json"), "{}");
        try { Assert.Null(SourceTree.FindAbove(installed)); }
        finally { Directory.Delete(Path.GetDirectoryName(installed)!, recursive: true); }
    }
}
