using System.Runtime;
using Legwork.Engine;

namespace Legwork.Desktop.Boot;

/// <summary>
/// Compiles, on spare cores, the code the last start of the same kind compiled one method at a time:
/// the runtime's own start-up profile, kept in the data folder (cache/). The first start records it;
/// later ones compile ahead of the main thread, which then finds most of its code ready.
/// </summary>
internal static class StartupProfile
{
    public const string Folder = "cache";

    /// <summary>Starts the profile for a play run (headless or windowed); anything else, or any trouble, starts none.</summary>
    public static void Start(string[] args)
    {
        // A native image compiles nothing at run time, so it has no profile to keep.
        if (!System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeCompiled) return;
        try
        {
            // Commands (validate, docs, …) are left alone: they do not touch the data folder.
            if (args.Length > 0 && !args[0].StartsWith('-')) return;
            string? flag = null;
            for (var i = 0; i + 1 < args.Length; i++)
                if (args[i] == "--data-dir") flag = args[i + 1];
            var data = DataDirectory.Resolve(flag);
            // Nothing is made for a run that may yet be refused: the folder exists after a first run.
            if (!Directory.Exists(data)) return;
            var folder = Path.Combine(data, Folder);
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(args.Contains("--headless") ? "headless.jitprofile" : "window.jitprofile");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
        }
    }
}
