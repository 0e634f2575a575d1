namespace Legwork.Engine;

/// <summary>
/// A designer-authored data asset (content/assets/…): shared, read-only at run time, outliving scenes.
/// </summary>
public abstract class DataAsset
{
    /// <summary>The asset's name (its path under content/assets without the extension, when loaded from a file).</summary>
    public string name = "";
}
