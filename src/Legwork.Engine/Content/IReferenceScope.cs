namespace Legwork.Engine.Content;

/// <summary>Where object paths written in one file are looked up (a scene's roots, or one prefab instance).</summary>
internal interface IReferenceScope
{
    SceneObject? Find(string path, out string? error);
}
