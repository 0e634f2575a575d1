using System.Globalization;
using System.Text;
using System.Text.Json;
using Legwork.Engine.Content;

namespace Legwork.Game.Walking;

/// <summary>
/// Writes recorded poses as data asset files, one entry a line with its entries written in place and
/// numbers exact to the last bit. (Rotations read back normalised: the same rotations.) Throws
/// <see cref="ArgumentException"/> for a pose holding a value that is not finite.
/// </summary>
public static class PoseAssetWriter
{
    public static string Write(CollectionOfTransformLocalSettings pose, string header)
    {
        var b = Begin(header, nameof(CollectionOfTransformLocalSettings), "transformLocalSettings");
        foreach (var s in pose.transformLocalSettings)
            b.Append("      { \"fields\": { \"transformName\": ").Append(Text(s.transformName ?? ""))
             .Append(", \"localScale\": ").Append(Numbers(s.localScale.X, s.localScale.Y, s.localScale.Z))
             .Append(", \"localPosition\": ").Append(Numbers(s.localPosition.X, s.localPosition.Y, s.localPosition.Z))
             .Append(", \"localRotation\": ").Append(Numbers(s.localRotation.X, s.localRotation.Y, s.localRotation.Z, s.localRotation.W))
             .Append(" } },\n");
        return End(b);
    }

    public static string Write(CollectionOfConfigurableJointSettings pose, string header)
    {
        var b = Begin(header, nameof(CollectionOfConfigurableJointSettings), "joints");
        foreach (var s in pose.joints)
            b.Append("      { \"fields\": { \"jointName\": ").Append(Text(s.jointName ?? ""))
             .Append(", \"targetRotation\": ").Append(Numbers(s.targetRotation.X, s.targetRotation.Y, s.targetRotation.Z, s.targetRotation.W))
             .Append(" } },\n");
        return End(b);
    }

    /// <summary>Writes <paramref name="text"/> to <paramref name="path"/> through a temporary file, so a failed write leaves the old file.</summary>
    public static void Save(string path, string text)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temp = full + ".tmp";
        File.WriteAllText(temp, text, new UTF8Encoding(false));
        File.Move(temp, full, overwrite: true);
    }

    private static StringBuilder Begin(string header, string type, string field)
    {
        var b = new StringBuilder();
        foreach (var line in header.Split('\n')) b.Append("// ").Append(line.TrimEnd()).Append('\n');
        b.Append("{\n  \"type\": \"").Append(type).Append("\",\n  \"fields\": {\n    \"").Append(field).Append("\": [\n");
        return b;
    }

    private static string End(StringBuilder b) => b.Append("    ],\n  },\n}\n").ToString();

    private static string Text(string s) => JsonTextEdit.Quote(s);

    /// <summary>Shortest text that reads back to the same float; a pose that is not finite is refused, not written.</summary>
    private static string Numbers(params float[] values)
    {
        foreach (var v in values)
            if (!float.IsFinite(v)) throw new ArgumentException("the pose holds a value that is not a finite number");
        return "[" + string.Join(", ", values.Select(v => v.ToString("R", CultureInfo.InvariantCulture))) + "]";
    }
}
