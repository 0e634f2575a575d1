/*
 * Builds a scene or prefab file into engine objects in two passes. BuildObject creates each object
 * with its pose, components and children, and queues component field values in pending;
 * AssignFields sets them once the whole file is built, so a value can refer to an object written
 * later. A BuildScope stands for one file, and a prefab gets its own, finished before the placing
 * file applies its changes on top. Problems go into the shared errors list and building goes on,
 * so one run reports many. Read Errors after the build and call ReturnLists last.
 */
using System.Reflection;

namespace Legwork.Engine.Content;

/// <summary>
/// Builds the objects of a scene or prefab file into the engine, which must be in build mode (no
/// lifecycle calls yet). Every error of the file and what it uses is collected; a build with errors must
/// be thrown away by the caller (the scene manager does, without callbacks).
/// </summary>
/// <param name="recordSites">Note where every value was written (<see cref="Sites"/>), for the checks of validate and tools.</param>
internal sealed class SceneBuilder(ContentLibrary library, GameEngine engine, bool recordSites = true)
{
    /// <summary>
    /// Static fields are initialized in written order, so this must stay above the lists that
    /// spread it, and ObjectKeys above InstanceKeys. A new member here also needs a case in
    /// ApplyPose.
    /// </summary>
    private static readonly string[] PoseKeys = ["name", "tag", "layer", "active", "position", "rotation", "scale"];
    private static readonly string[] ObjectKeys = [.. PoseKeys, "components", "children"];
    private static readonly string[] InstanceKeys = [.. ObjectKeys, "prefab", "overrides"];
    private static readonly string[] OverrideKeys = [.. PoseKeys, "components"];
    private static readonly string[] ComponentKeys = ["type", "enabled", "fields"];

    /// <summary>Names the JSON Schema an editor checks the file against; the loader ignores it.</summary>
    public const string SchemaKey = "$schema";

    /// <summary>The most objects one scene or prefab may build, prefab instances counted out in full.</summary>
    public const int MaxObjects = 100_000;

    private readonly List<ContentError> errors = [];
    // Field values waiting until every object of their file exists. One list for the whole build: a
    // prefab instance's values are assigned, and dropped, before the file placing it goes on.
    private List<(object target, FieldInfo field, JsonValue value, string where)> pending = library.RentPending();

    /// <summary>Gives the builder's lists back to its library once the build is over.</summary>
    public void ReturnLists()
    {
        // The list is the library's again after this, so the builder lets go of it and continues
        // with an empty one of its own.
        library.ReturnPending(pending);
        pending = [];
    }
    /// <summary>
    /// Prefab files being built right now, outermost first. A path is pushed before its content is
    /// built and popped after, so meeting it again means the prefab contains itself.
    /// </summary>
    private readonly List<string> prefabChain = [];
    /// <summary>
    /// Counts plain objects across the whole build; an instance's root is counted while its prefab
    /// file is built.
    /// </summary>
    private int objectsBuilt;
    /// <summary>
    /// The entry of the scene's list now being built, so that the object limit is reported there
    /// rather than deep in a prefab.
    /// </summary>
    private JsonValue? topLevelObject;

    /// <summary>
    /// Files this build asked for, the scene itself and missing prefabs included; the value readers
    /// are given the same set.
    /// </summary>
    public HashSet<string> Dependencies { get; } = [];

    /// <summary>Where each component and field was written, for the content checks run by validate.</summary>
    public ContentSites Sites { get; } = new(library, recordSites);

    /// <summary>Errors in the order found, each once (a prefab used many times reports its errors once).</summary>
    public List<ContentError> Errors => errors.Distinct().ToList();

    public List<SceneObject> BuildScene(string relative)
    {
        Dependencies.Add(relative);
        var scope = new BuildScope(relative, isPrefab: false) { PendingStart = pending.Count };
        if (!TryRead(relative, null, out var doc)) return scope.Roots;
        if (doc.Kind != JsonKind.Object)
        {
            errors.Add(doc.Error("a scene file holds an object: {\"objects\": [...]}"));
            return scope.Roots;
        }
        foreach (var p in doc.Properties)
            if (p.Name is not ("objects" or SchemaKey)) errors.Add(p.Error($"a scene file has only \"objects\" (and \"{SchemaKey}\"), not \"{p.Name}\""));
        var objects = doc.Get("objects");
        // A missing "objects" is no error: the scene simply gets no objects.
        if (objects != null && objects.Kind != JsonKind.Array) errors.Add(objects.Error($"\"objects\" is a list of objects, found {objects.Describe()}"));
        else if (objects != null)
            foreach (var o in objects.Items)
            {
                topLevelObject = o;
                BuildObject(o, null, scope);
            }
        AssignFields(scope);
        return scope.Roots;
    }

    /// <summary>Builds one instance of a prefab file with nothing overridden (checking a prefab on its own).</summary>
    public SceneObject? BuildPrefab(string relative, Node? parent) => BuildPrefabRoot(relative, parent, null);

    // ---- objects ----

    /// <param name="fileRoot">The object is a prefab file's whole content, which may name its schema.</param>
    private SceneObject? BuildObject(JsonValue j, Node? parent, BuildScope scope, bool fileRoot = false)
    {
        // Null comes back when nothing was built for the entry; the reason is already in errors,
        // so callers just go on.
        if (j.Kind != JsonKind.Object)
        {
            errors.Add(j.Error($"expected an object {{\"name\": ..., ...}}, found {j.Describe()}"));
            return null;
        }
        // A "prefab" member makes this an instance, even at a prefab file's root, so one prefab
        // can be based on another. The object is then created and counted inside BuildPrefabRoot.
        if (j.Get("prefab") != null) return BuildInstance(j, parent, scope, fileRoot);

        // "prefab" is suggested too: a misspelt one makes the entry a plain object.
        CheckKeys(j, ObjectKeys, "an object", fileRoot, extra: p => p.Name == "overrides" ? "\"overrides\" only go with \"prefab\"" : null, alsoSuggest: "prefab");
        var nameAt = j.Get("name");
        string name;
        if (nameAt is { Kind: JsonKind.String } && nameAt.String.Length > 0 && !nameAt.String.Contains('/')) name = nameAt.String;
        else
        {
            // An object with a bad name is still built, as "(unnamed)", so errors in its
            // components and children are found in the same run.
            errors.Add((nameAt ?? j).Error(nameAt == null ? "an object needs a \"name\"" : $"an object's name is a non-empty string without '/', found {nameAt.Describe()}"));
            name = "(unnamed)";
        }

        // Prefabs placing prefabs can multiply a small file into millions of objects: stop at the limit.
        if (++objectsBuilt > MaxObjects)
        {
            // Object 100,001 adds the one error; the ones after it return null quietly, and their
            // components and children are not visited.
            if (objectsBuilt == MaxObjects + 1)
                errors.Add((topLevelObject ?? j).Error($"more than {MaxObjects} objects are built by here (prefab instances counted out in full); that is the most a scene may hold"));
            return null;
        }
        var obj = engine.CreateObject(name, parent);
        scope.NoteCreated(obj, parent);
        Sites.NoteEntry(obj, j);
        var where = $"object '{scope.DisplayPath(obj)}'";
        // The name was given at creation, so ApplyPose must not check it again and repeat the
        // error.
        ApplyPose(obj, j, scope, where, setName: false);

        if (j.Get("components") is { } components)
        {
            if (components.Kind != JsonKind.Array) errors.Add(components.Error($"{where}: \"components\" is a list, found {components.Describe()}"));
            else foreach (var c in components.Items) AddComponent(obj, c, scope, where);
        }
        BuildChildren(obj, j, scope, where);
        return obj;
    }

    private void BuildChildren(SceneObject obj, JsonValue j, BuildScope scope, string where)
    {
        if (j.Get("children") is not { } children) return;
        if (children.Kind != JsonKind.Array) { errors.Add(children.Error($"{where}: \"children\" is a list, found {children.Describe()}")); return; }
        foreach (var child in children.Items) BuildObject(child, obj.Node, scope);
    }

    /// <summary>Name, tag, layer, active flag and local pose.</summary>
    private void ApplyPose(SceneObject obj, JsonValue j, BuildScope scope, string where, bool setName)
    {
        // Members are applied in the order written, and ones left out keep the object's current
        // state: the prefab's values for an instance, the engine's defaults for a new object.
        // Names not handled here are left to CheckKeys.
        var reader = Reader(scope);
        foreach (var p in j.Properties)
        {
            var v = p.Value;
            if (Array.IndexOf(PoseKeys, p.Name) >= 0) Sites.NoteField(obj, p.Name, v);
            switch (p.Name)
            {
                // With setName false this case does not match and the name is skipped. For
                // instances and overrides Rename has already set a good name, so what matters here
                // is the error for a bad one.
                case "name" when setName:
                    if (v.Kind == JsonKind.String && v.String.Length > 0 && !v.String.Contains('/')) obj.Name = v.String;
                    else errors.Add(v.Error($"{where}: a name is a non-empty string without '/', found {v.Describe()}"));
                    break;
                case "tag":
                    if (v.Kind == JsonKind.String) obj.Tag = v.String;
                    else errors.Add(v.Error($"{where}, tag: expected a string, found {v.Describe()}"));
                    break;
                case "layer":
                    SetLayer(obj, v, where);
                    break;
                case "active":
                    if (v.Kind == JsonKind.Bool) obj.SetActive(v.Bool);
                    else errors.Add(v.Error($"{where}, active: expected true or false, found {v.Describe()}"));
                    break;
                case "position":
                    if (reader.TryReadReported(v, where, "position", obj.Node.LocalPosition, out Vec3 position)) obj.Node.LocalPosition = position;
                    break;
                case "rotation":
                    if (reader.TryReadReported(v, where, "rotation", obj.Node.LocalRotation, out Quat rotation)) obj.Node.LocalRotation = rotation;
                    break;
                case "scale":
                    // Scale alone has a case here for one bare number, handed to the one-argument
                    // Vec3 constructor.
                    if (v.Kind == JsonKind.Number) obj.Node.LocalScale = new Vec3((float)v.Number);
                    else if (reader.TryReadReported(v, where, "scale", obj.Node.LocalScale, out Vec3 scale)) obj.Node.LocalScale = scale;
                    break;
            }
        }
    }

    /// <summary>A valid "name" of an instance or override; a bad one is reported by <see cref="ApplyPose"/>.</summary>
    private static void Rename(SceneObject obj, JsonValue j)
    {
        if (j.Get("name") is { Kind: JsonKind.String } n && n.String.Length > 0 && !n.String.Contains('/')) obj.Name = n.String;
    }

    private void SetLayer(SceneObject obj, JsonValue v, string where)
    {
        if (v.Kind != JsonKind.String) { errors.Add(v.Error($"{where}, layer: expected a layer name, found {v.Describe()}")); return; }
        // Unnamed layers are stored as "", so an empty name counts as not found without a lookup.
        // On failure the object keeps the layer it has.
        var layer = v.String.Length == 0 ? -1 : engine.Settings.NameToLayer(v.String);
        if (layer < 0)
        {
            var names = engine.Settings.LayerNames.Where(n => n != "");
            errors.Add(v.Error($"{where}, layer: no layer '{v.String}' in the project settings{NameSuggestion.Hint(v.String, names)}"));
            return;
        }
        obj.Layer = layer;
    }

    // ---- components ----

    private void AddComponent(SceneObject obj, JsonValue j, BuildScope scope, string where)
    {
        if (j.Kind != JsonKind.Object) { errors.Add(j.Error($"{where}: a component is {{\"type\": ..., \"fields\": {{...}}}}, found {j.Describe()}")); return; }
        CheckKeys(j, ComponentKeys, "a component");
        var typeAt = j.Get("type");
        if (typeAt is not { Kind: JsonKind.String }) { errors.Add((typeAt ?? j).Error($"{where}: a component needs \"type\": its class name")); return; }
        var type = library.Registry.FindComponent(typeAt.String, out var typeError);
        if (type == null) { errors.Add(typeAt.Error($"{where}: {typeError}")); return; }

        Component component;
        // Reflection wraps an exception from a constructor in TargetInvocationException, so the
        // inner message is the one that tells what went wrong. Other exception types are not
        // caught here.
        try { component = obj.AddComponent(type); }
        catch (TargetInvocationException e)
        {
            errors.Add(typeAt.Error($"{where}: creating {type.Name} failed: {e.InnerException?.Message ?? e.Message}"));
            return;
        }
        SetComponent(component, j, scope, $"{where}, {type.Name}");
    }

    /// <summary>The enabled flag and field values of a component entry (a definition or an override).</summary>
    private void SetComponent(Component component, JsonValue j, BuildScope scope, string where)
    {
        // Shared by new components and overrides. What the entry leaves out stays as the component
        // has it.
        Sites.NoteEntry(component, j);
        if (j.Get("enabled") is { } enabled)
        {
            if (enabled.Kind == JsonKind.Bool) component.Enabled = enabled.Bool;
            else errors.Add(enabled.Error($"{where}, enabled: expected true or false, found {enabled.Describe()}"));
        }
        if (j.Get("fields") is not { } fields) return;
        if (fields.Kind != JsonKind.Object) { errors.Add(fields.Error($"{where}: \"fields\" is an object of field values, found {fields.Describe()}")); return; }
        var type = component.GetType();
        var table = FieldTable.Of(type);
        foreach (var p in fields.Properties)
        {
            var f = table.Find(p.Name, type, out var fieldError);
            if (f == null) errors.Add(p.Error($"{where}.{p.Name}: {fieldError}"));
            else
            {
                // Queued, not set: the value may refer to an object that does not exist yet. A
                // later entry for the same field, such as a second override, is assigned later and
                // wins.
                pending.Add((component, f, p.Value, where));
                Sites.NoteField(component, p.Name, p.Value);
            }
        }
    }

    /// <summary>
    /// Works like a stack: values from PendingStart up belong to this file, because each nested
    /// prefab removed its own before returning. If a scene has queued 3 values and a prefab adds 2,
    /// the prefab starts at 3, assigns entries 3 and 4 and cuts the list back to 3.
    /// </summary>
    private void AssignFields(BuildScope scope)
    {
        var reader = Reader(scope);
        for (var i = scope.PendingStart; i < pending.Count; i++)
        {
            var (target, field, value, where) = pending[i];
            reader.Assign(target, field, value, where);
        }
        pending.RemoveRange(scope.PendingStart, pending.Count - scope.PendingStart);
    }

    private ValueReader Reader(BuildScope scope) => scope.Reader ??= new(library, engine.Settings, scope, errors, Dependencies, Sites);

    // ---- prefab instances ----

    private SceneObject? BuildInstance(JsonValue j, Node? parent, BuildScope scope, bool fileRoot)
    {
        CheckKeys(j, InstanceKeys, "a prefab instance", fileRoot);
        var prefabAt = j.Get("prefab")!;
        if (prefabAt.Kind != JsonKind.String) { errors.Add(prefabAt.Error($"\"prefab\" is the path of a prefab file, found {prefabAt.Describe()}")); return null; }
        // Comes back with the prefab's fields already assigned, so the changes below, and field
        // overrides queued in this file's scope, land last and win.
        var root = BuildPrefabRoot(prefabAt.String, parent, prefabAt);
        if (root == null) return null;
        Sites.NoteInstance(root, j);

        // From here on the instance is changed in the terms of the file that placed it.
        scope.NoteCreated(root, parent);
        // Named first, so every message about the instance names it as this file does.
        Rename(root, j);
        var where = $"object '{scope.DisplayPath(root)}'";
        ApplyPose(root, j, scope, where, setName: true);
        // Runs after the instance's own pose, so an entry for "." wins over it, and before the
        // additions below: "Type[1]" counts the components the prefab brought, and paths cannot
        // reach children this entry adds.
        if (j.Get("overrides") is { } overrides) ApplyOverrides(root, overrides, scope, where);
        if (j.Get("components") is { } components)
        {
            if (components.Kind != JsonKind.Array) errors.Add(components.Error($"{where}: \"components\" is a list, found {components.Describe()}"));
            else foreach (var c in components.Items) AddComponent(root, c, scope, where);
        }
        BuildChildren(root, j, scope, where);
        return root;
    }

    private SceneObject? BuildPrefabRoot(string path, Node? parent, JsonValue? site)
    {
        var error = PrefabPathError(path, out var relative);
        if (error != null)
        {
            errors.Add(site?.Error(error) ?? new ContentError(library.DisplayName(path), 1, 1, error));
            return null;
        }

        if (!TryRead(relative, site, out var doc)) return null;
        prefabChain.Add(relative);
        var inner = new BuildScope(relative, isPrefab: true) { PendingStart = pending.Count };
        var root = BuildObject(doc, parent, inner, fileRoot: true);
        // The prefab's own values and references are settled before its user changes anything.
        AssignFields(inner);
        // Popped so the same prefab can be placed again beside this one; only nesting within
        // itself is a cycle.
        prefabChain.RemoveAt(prefabChain.Count - 1);
        return root;
    }

    /// <summary>
    /// Returns the message, or null when the file exists and may be built; relative then holds the
    /// normalized path. Paths that fail to normalize or lack the prefab extension are turned down
    /// before they become dependencies.
    /// </summary>
    private string? PrefabPathError(string path, out string relative)
    {
        if (!ContentPaths.TryNormalize(path, out relative, out var error)) return error;
        if (!relative.EndsWith(ContentPaths.PrefabExtension, StringComparison.Ordinal))
            return $"'{path}' is not a prefab file (prefab files end in {ContentPaths.PrefabExtension})";
        if (prefabChain.Contains(relative))
        {
            // A lambda cannot capture an out parameter, hence the copy. With the chain a, b, c and
            // c placing b, the message reads b → c → b, as SkipWhile drops the files before the
            // loop.
            var from = relative;
            return $"prefab '{relative}' contains itself: {string.Join(" → ", prefabChain.SkipWhile(p => p != from).Append(from))}";
        }
        // Noted even when missing: creating the file later should retry the scene that wanted it.
        Dependencies.Add(relative);
        if (!library.FileExists(relative)) return $"no prefab file '{relative}'{library.NearFileHint(relative)}";
        return null;
    }

    private void ApplyOverrides(SceneObject root, JsonValue overrides, BuildScope scope, string where)
    {
        if (overrides.Kind != JsonKind.Object)
        {
            errors.Add(overrides.Error($"{where}: \"overrides\" maps paths below the instance (\".\" for its root) to changes, found {overrides.Describe()}"));
            return;
        }
        foreach (var entry in overrides.Properties)
        {
            var target = BuildScope.FindBelow(root, entry.Name, out var findError);
            if (target == null) { errors.Add(entry.Error($"{where}, overrides: {findError}")); continue; }
            var v = entry.Value;
            if (v.Kind == JsonKind.Object) Rename(target, v);
            var targetWhere = $"object '{scope.DisplayPath(target)}'";
            if (v.Kind != JsonKind.Object) { errors.Add(v.Error($"{targetWhere}: an override is an object of changes, found {v.Describe()}")); continue; }
            CheckKeys(v, OverrideKeys, "an override");
            ApplyPose(target, v, scope, targetWhere, setName: true);
            if (v.Get("components") is not { } components) continue;
            // Components are a map here and not a list as in a definition: an override changes
            // components that exist and cannot add one.
            if (components.Kind != JsonKind.Object)
            {
                errors.Add(components.Error($"{targetWhere}: overridden \"components\" map a component type (\"Type\" or \"Type[1]\" for the second) to {{\"enabled\", \"fields\"}}"));
                continue;
            }
            foreach (var c in components.Properties) OverrideComponent(target, c, scope, targetWhere);
        }
    }

    private void OverrideComponent(SceneObject target, JsonProperty entry, BuildScope scope, string where)
    {
        var name = entry.Name;
        var index = 0;
        var bracket = name.IndexOf('[');
        // "Collider[1]" gives the name "Collider" and index 1, the second match; without brackets
        // the index is 0. Brackets that do not hold a number from 0 up leave the name whole for
        // the type lookup.
        if (bracket > 0 && name.EndsWith(']') && int.TryParse(name[(bracket + 1)..^1], out var n) && n >= 0)
        {
            index = n;
            name = name[..bracket];
        }
        var type = library.Registry.FindComponent(name, out var typeError);
        if (type == null) { errors.Add(entry.Error($"{where}: {typeError}")); return; }
        // A base type matches its subclasses too, so the index counts the target's components that
        // can be used as the type, in the order the object lists them.
        var matching = target.Components.Where(type.IsInstanceOfType).ToList();
        if (index >= matching.Count)
        {
            errors.Add(entry.Error(matching.Count == 0
                ? $"{where}: has no {type.Name} component to override{(target.Components.Count > 0 ? $" (it has {string.Join(", ", target.Components.Select(c => c.GetType().Name))})" : "")}"
                : $"{where}: has {matching.Count} {type.Name} component(s), so there is no {entry.Name}"));
            return;
        }
        var v = entry.Value;
        if (v.Kind != JsonKind.Object) { errors.Add(v.Error($"{where}, {entry.Name}: expected {{\"enabled\", \"fields\"}}, found {v.Describe()}")); return; }
        foreach (var p in v.Properties)
            if (p.Name is not ("enabled" or "fields"))
                errors.Add(p.Error($"{where}, {entry.Name}: a component override has \"enabled\" and \"fields\", not \"{p.Name}\""));
        SetComponent(matching[index], v, scope, $"{where}, {type.Name}");
    }

    // ---- helpers ----

    private bool TryRead(string relative, JsonValue? site, out JsonValue doc)
    {
        // On failure the file's own errors are added, with one more at the place that asked for
        // it, if there is one. The doc is then null, so callers must test the result first.
        try
        {
            doc = library.ReadJson(relative);
            return true;
        }
        catch (ContentException e)
        {
            errors.AddRange(e.Errors);
            if (site != null) errors.Add(site.Error($"'{relative}' has errors"));
            doc = null!;
            return false;
        }
    }

    /// <summary>
    /// Reports unknown members without stopping the build. The extra function may replace the usual
    /// message for a member, and alsoSuggest adds a name to the hints without allowing it.
    /// </summary>
    private void CheckKeys(JsonValue j, string[] allowed, string what, bool fileRoot = false, Func<JsonProperty, string?>? extra = null, string? alsoSuggest = null)
    {
        foreach (var p in j.Properties)
        {
            if (Array.IndexOf(allowed, p.Name) >= 0 || (fileRoot && p.Name == SchemaKey)) continue;
            var special = extra?.Invoke(p);
            var suggestions = alsoSuggest == null ? allowed : allowed.Append(alsoSuggest);
            errors.Add(p.Error(special ?? $"{what} has no \"{p.Name}\"{NameSuggestion.Hint(p.Name, suggestions)}"));
        }
    }
}
