using Legwork.Engine.Content;

namespace Legwork.Engine.Tests.Content;

/// <summary>A holder of assets written in place, with a check that reports inside the entries.</summary>
public sealed class PartsAsset : DataAsset, IContentChecked
{
    public OtherAsset[] parts = [];

    public void CheckContent(ContentCheck check)
    {
        foreach (var part in parts)
            if (part != null && part.count < 0) check.ErrorIn(part, "count", $"a part counts from 0, not {part.count}");
    }
}

/// <summary>Works on scenes that are only built: counts its edit-mode runs, or fails when told to.</summary>
public sealed class EditModeProbe : Component, IEditModeUpdate
{
    // Per thread: each test runs on its own, beside others in parallel.
    [ThreadStatic] public static int Runs;
    public bool fail;

    public void EditModeUpdate()
    {
        if (fail) throw new InvalidOperationException("the probe was told to fail");
        Runs++;
        Node.LocalPosition = new Vec3(0, Runs, 0);
    }
}
