namespace Legwork.Engine.Content;

/// <summary>Paths inside the content folder: forward slashes, relative, never leaving the folder.</summary>
public static class ContentPaths
{
    public const string ScenesFolder = "scenes";
    public const string PrefabsFolder = "prefabs";
    public const string AssetsFolder = "assets";
    public const string SceneExtension = ".scene.json";
    public const string PrefabExtension = ".prefab.json";

    /// <summary>Checks a path written in content; "..", absolute paths and backslashes are refused so content cannot reach outside its folder.</summary>
    public static bool TryNormalize(string path, out string relative, out string? error)
    {
        relative = path;
        error = null;
        if (string.IsNullOrWhiteSpace(path)) { error = "the path is empty"; return false; }
        if (path.Contains('\\') || Path.IsPathRooted(path) || path.StartsWith('/'))
        {
            error = $"'{path}' must be a path under content/ with forward slashes, like 'assets/Walk.asset.json'";
            return false;
        }
        foreach (var segment in path.Split('/'))
        {
            if (segment is "" or "." or "..")
            {
                error = $"'{path}' must be a plain path under content/ (no empty, '.' or '..' parts)";
                return false;
            }
        }
        return true;
    }

    /// <summary>The kind of content file a relative path names, by folder and ending.</summary>
    public static ContentFileKind KindOf(string relative)
    {
        if (relative == ContentLibrary.ProjectFile) return ContentFileKind.Project;
        if (relative.StartsWith(ScenesFolder + "/", StringComparison.Ordinal)) return ContentFileKind.Scene;
        if (relative.StartsWith(PrefabsFolder + "/", StringComparison.Ordinal)) return ContentFileKind.Prefab;
        if (relative.StartsWith(AssetsFolder + "/", StringComparison.Ordinal)) return ContentFileKind.Asset;
        return ContentFileKind.Other;
    }

    public static string ExtensionOf(ContentFileKind kind) => kind switch
    {
        ContentFileKind.Scene => SceneExtension,
        ContentFileKind.Prefab => PrefabExtension,
        ContentFileKind.Asset => AssetLibrary.Extension,
        _ => ".json",
    };
}

public enum ContentFileKind
{
    Other,
    Project,
    Scene,
    Prefab,
    Asset,
}
