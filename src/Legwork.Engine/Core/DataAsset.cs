namespace Legwork.Engine;

/// <summary>
/// A designer-authored data asset (content/assets/…): shared, read-only at run time, outliving scenes.
/// </summary>
public abstract class DataAsset
{
    protected DataAsset() => InstanceId = GameEngine.NextGlobalInstanceId();

    /// <summary>The asset's name (its path under content/assets without the extension, when loaded from a file).</summary>
    public string name = "";

    /// <summary>A whole number naming this asset for the run, from the same counter as components' identities.</summary>
    public int InstanceId { get; }
}
