using System.Text;
using System.Text.Json;

namespace Legwork.Engine;

/// <summary>
/// The JSON summary written at the end of a run. The engine fills the common figures; the game adds
/// sections of its own through <see cref="AddSection"/>.
/// </summary>
public sealed class RunSummary
{
    private readonly List<(string key, Action<Utf8JsonWriter> write)> sections = [];

    public long Frames { get; set; }
    public double SimSeconds { get; set; }
    public double WallSeconds { get; set; }
    public string Scene { get; set; } = "";
    public int Errors { get; set; }
    public double AllocatedBytesPerFrame { get; set; }
    public long MeasuredFrames { get; set; }

    /// <summary>Frames spent loading a scene and starting it (the load frame and the next), after warm-up.</summary>
    public long SceneLoadFrames { get; set; }

    /// <summary>What one scene load costs (its two frames together).</summary>
    public double AllocatedBytesPerSceneLoad { get; set; }

    /// <summary>The allocation figure over the frames of play only, scene loads left out.</summary>
    public double AllocatedBytesPerPlayFrame { get; set; }

    /// <summary>Adds a top-level entry written by <paramref name="write"/> (a value: object, array, number...).</summary>
    public void AddSection(string key, Action<Utf8JsonWriter> write) => sections.Add((key, write));

    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", Frames);
            w.WriteNumber("simSeconds", Math.Round(SimSeconds, 4));
            w.WriteNumber("wallSeconds", Math.Round(WallSeconds, 3));
            w.WriteString("scene", Scene);
            w.WriteNumber("errors", Errors);
            w.WriteNumber("allocatedBytesPerFrame", Math.Round(AllocatedBytesPerFrame, 2));
            w.WriteNumber("measuredFrames", MeasuredFrames);
            w.WriteNumber("allocatedBytesPerPlayFrame", Math.Round(AllocatedBytesPerPlayFrame, 2));
            w.WriteNumber("sceneLoadFrames", SceneLoadFrames);
            w.WriteNumber("allocatedBytesPerSceneLoad", Math.Round(AllocatedBytesPerSceneLoad, 0));
            foreach (var (key, write) in sections)
            {
                w.WritePropertyName(key);
                write(w);
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
