namespace Legwork.Engine.Content;

/// <summary>What a file looked like when read: a changed stamp means read it again.</summary>
internal readonly record struct FileStamp(long WriteTicks, long Length)
{
    public static FileStamp Of(string path)
    {
        var info = new FileInfo(path);
        return info.Exists ? new FileStamp(info.LastWriteTimeUtc.Ticks, info.Length) : new FileStamp(0, -1);
    }
}
