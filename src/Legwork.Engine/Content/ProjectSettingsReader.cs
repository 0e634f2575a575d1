/*
 * Turns the parsed project file into a ProjectSettings, starting from a default one and changing
 * just the settings that are present and valid. One public Read collects errors into the caller's
 * list; the other runs it and throws them all together. A bad entry is noted and passed over so
 * the rest is still read. Layer names must be settled first, because the ignored pairs and the
 * masks look layers up by name.
 */
namespace Legwork.Engine.Content;

/// <summary>
/// Reads project.json: layer names by number, pairs of layers that do not collide, named masks, the
/// physics step, whether queries hit triggers and the list of scenes.
/// </summary>
public static class ProjectSettingsReader
{
    private static readonly string[] Keys = ["layers", "ignoreCollisions", "masks", "physicsStep", "queriesHitTriggers", "scenes", SceneBuilder.SchemaKey];

    /// <summary>Settings from a parsed project file; throws <see cref="ContentException"/> with every error.</summary>
    public static ProjectSettings Read(JsonValue doc, Func<string, bool>? sceneExists = null)
    {
        var errors = new List<ContentError>();
        var settings = Read(doc, sceneExists, errors);
        if (errors.Count > 0) throw new ContentException(errors);
        return settings;
    }

    /// <summary>
    /// Returns settings even when errors were added, so the caller must look at the list before
    /// using them.
    /// </summary>
    public static ProjectSettings Read(JsonValue doc, Func<string, bool>? sceneExists, List<ContentError> errors)
    {
        var settings = new ProjectSettings();
        if (doc.Kind != JsonKind.Object)
        {
            errors.Add(doc.Error("the project file holds an object of settings"));
            return settings;
        }
        // Unknown names are reported but do not stop the known ones from being read.
        foreach (var p in doc.Properties)
            if (Array.IndexOf(Keys, p.Name) < 0)
                errors.Add(p.Error($"the project file has no setting \"{p.Name}\"{NameSuggestion.Hint(p.Name, Keys)}"));

        if (doc.Get("layers") is { } layers) ReadLayers(settings, layers, errors);
        if (doc.Get("ignoreCollisions") is { } ignore) ReadIgnoredPairs(settings, ignore, errors);
        if (doc.Get("masks") is { } masks) ReadMasks(settings, masks, errors);
        if (doc.Get("physicsStep") is { } step)
        {
            if (step.Kind == JsonKind.Number && step.Number is > 0 and <= 1) settings.PhysicsStep = (float)step.Number;
            else errors.Add(step.Error($"physicsStep: expected seconds above 0 and at most 1, found {step.Describe()}"));
        }
        if (doc.Get("queriesHitTriggers") is { } hits)
        {
            if (hits.Kind == JsonKind.Bool) settings.QueriesHitTriggers = hits.Bool;
            else errors.Add(hits.Error($"queriesHitTriggers: expected true or false, found {hits.Describe()}"));
        }
        if (doc.Get("scenes") is { } scenes) ReadScenes(settings, scenes, sceneExists, errors);
        return settings;
    }

    /// <summary>{"Default": 0, "Ground": 8, ...}: replaces the built-in names.</summary>
    private static void ReadLayers(ProjectSettings settings, JsonValue layers, List<ContentError> errors)
    {
        if (layers.Kind != JsonKind.Object) { errors.Add(layers.Error($"layers: expected an object of layer names to numbers 0..31, found {layers.Describe()}")); return; }
        // Clearing comes after the kind check, so a value that is no object leaves the built-in
        // names alone. Numbers not listed end up with the empty name, which marks a layer as
        // unnamed.
        for (var i = 0; i < ProjectSettings.LayerCount; i++) settings.SetLayerName(i, "");
        foreach (var p in layers.Properties)
        {
            if (p.Name.Length == 0) { errors.Add(p.Error("layers: a layer name cannot be empty")); continue; }
            // Integer is null for strings and other kinds too, so this one test covers kind,
            // wholeness and range.
            if (p.Value.Integer is not { } n || n is < 0 or >= ProjectSettings.LayerCount)
            {
                errors.Add(p.Value.Error($"layers: '{p.Name}' needs a layer number 0..31, found {p.Value.Describe()}"));
                continue;
            }
            // The first name for a number stays: with {"A": 8, "B": 8}, B is reported and layer 8
            // remains A.
            var taken = settings.LayerToName((int)n);
            if (taken != "") { errors.Add(p.Value.Error($"layers: layer {n} is already '{taken}'")); continue; }
            settings.SetLayerName((int)n, p.Name);
        }
    }

    /// <summary>[["PlayerBody", "PlayerBody"], ...]: every other pair of layers collides.</summary>
    private static void ReadIgnoredPairs(ProjectSettings settings, JsonValue pairs, List<ContentError> errors)
    {
        if (pairs.Kind != JsonKind.Array) { errors.Add(pairs.Error($"ignoreCollisions: expected a list of layer-name pairs, found {pairs.Describe()}")); return; }
        foreach (var pair in pairs.Items)
        {
            if (pair.Kind != JsonKind.Array || pair.Items.Count != 2)
            {
                errors.Add(pair.Error($"ignoreCollisions: expected a pair [\"LayerA\", \"LayerB\"], found {pair.Describe()}"));
                continue;
            }
            // Both names are looked up before either result is tested, so two bad names give two
            // errors.
            var a = LayerOf(settings, pair.Items[0], "ignoreCollisions", errors);
            var b = LayerOf(settings, pair.Items[1], "ignoreCollisions", errors);
            // The two may be the same layer, which turns off collisions within that layer.
            if (a >= 0 && b >= 0) settings.SetLayersCollide(a, b, false);
        }
    }

    /// <summary>{"WalkableMask": ["Ground"], ...}.</summary>
    private static void ReadMasks(ProjectSettings settings, JsonValue masks, List<ContentError> errors)
    {
        if (masks.Kind != JsonKind.Object) { errors.Add(masks.Error($"masks: expected an object of mask names to lists of layer names, found {masks.Describe()}")); return; }
        foreach (var p in masks.Properties)
        {
            if (p.Value.Kind != JsonKind.Array) { errors.Add(p.Value.Error($"masks: '{p.Name}' needs a list of layer names, found {p.Value.Describe()}")); continue; }
            // One bit per layer number: layers 3 and 8 give 8 + 256 = 264.
            uint bits = 0;
            foreach (var item in p.Value.Items)
            {
                // A name that fails leaves its bit out, and the mask is still stored with the
                // others.
                var layer = LayerOf(settings, item, $"masks.{p.Name}", errors);
                if (layer >= 0) bits |= 1u << layer;
            }
            // A mask listed twice keeps the last list, and an empty list stores a mask of no
            // layers.
            settings.Masks[p.Name] = new LayerBits(bits);
        }
    }

    private static void ReadScenes(ProjectSettings settings, JsonValue scenes, Func<string, bool>? sceneExists, List<ContentError> errors)
    {
        if (scenes.Kind != JsonKind.Array) { errors.Add(scenes.Error($"scenes: expected a list of scene names, found {scenes.Describe()}")); return; }
        foreach (var s in scenes.Items)
        {
            if (s.Kind != JsonKind.String || s.String.Length == 0) { errors.Add(s.Error($"scenes: expected a scene name, found {s.Describe()}")); continue; }
            // With sceneExists null the names are taken unchecked; otherwise a missing scene is
            // reported and left out of the list.
            if (sceneExists != null && !sceneExists(s.String)) { errors.Add(s.Error($"scenes: no scene '{s.String}' (no file {ContentLibrary.ScenePath(s.String)})")); continue; }
            settings.Scenes.Add(s.String);
        }
    }

    /// <summary>
    /// Gives the layer's number, or -1 after adding the error itself, so callers test the sign and
    /// report nothing more.
    /// </summary>
    private static int LayerOf(ProjectSettings settings, JsonValue v, string where, List<ContentError> errors)
    {
        if (v.Kind != JsonKind.String) { errors.Add(v.Error($"{where}: expected a layer name, found {v.Describe()}")); return -1; }
        // Unnamed layers are stored as "", so an empty name is refused before the lookup could
        // match one.
        var layer = v.String.Length == 0 ? -1 : settings.NameToLayer(v.String);
        if (layer < 0) errors.Add(v.Error($"{where}: no layer '{v.String}'{NameSuggestion.Hint(v.String, settings.LayerNames.Where(n => n != ""))}"));
        return layer;
    }
}
