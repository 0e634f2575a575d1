namespace Legwork.Desktop.Tests.Support;

/// <summary>A throw-away copy of the shipped content folder, for tests that change or add files.</summary>
public sealed class ContentCopy : IDisposable
{
    public static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content");

    public ContentCopy()
    {
        Root = Directory.CreateTempSubdirectory("legwork-content-").FullName;
        foreach (var file in Directory.EnumerateFiles(Shipped, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(Root, Path.GetRelativePath(Shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        DataDir = Path.Combine(Root, "..", Path.GetFileName(Root) + "-data");
    }

    public string Root { get; }

    /// <summary>A data folder of its own, so runs on the copy do not share preferences with others.</summary>
    public string DataDir { get; }

    public string PathOf(string relative) => Path.Combine(Root, relative);

    public string Read(string relative) => File.ReadAllText(PathOf(relative));

    public void Write(string relative, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PathOf(relative))!);
        File.WriteAllText(PathOf(relative), text);
    }

    /// <summary>Replaces the one occurrence of <paramref name="old"/> in a file.</summary>
    public void Replace(string relative, string old, string replacement)
    {
        var text = Read(relative);
        var at = text.IndexOf(old, StringComparison.Ordinal);
        Assert.True(at >= 0 && text.IndexOf(old, at + 1, StringComparison.Ordinal) < 0, $"'{old}' is not in {relative} exactly once");
        Write(relative, text[..at] + replacement + text[(at + old.Length)..]);
    }

    /// <summary>The 1-based line and column of the first occurrence of <paramref name="marker"/> in a file.</summary>
    public (int line, int column) Find(string relative, string marker)
    {
        var lines = Read(relative).Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var c = lines[i].IndexOf(marker, StringComparison.Ordinal);
            if (c >= 0) return (i + 1, c + 1);
        }
        throw new InvalidOperationException($"'{marker}' is not in {relative}");
    }

    public void Dispose()
    {
        foreach (var dir in new[] { Root, DataDir })
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }
}
