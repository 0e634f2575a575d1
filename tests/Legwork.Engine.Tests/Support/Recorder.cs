using Legwork.Engine;

namespace Legwork.Engine.Tests.Support;

public sealed class Journal : List<string> { }

/// <summary>A component that writes every lifecycle call it receives into a shared journal.</summary>
public class Recorder : Component
{
    /// <summary>Shared by reference, also by clones, so one journal sees a whole test.</summary>
    public Journal? journal;
    public string label = "";
    public bool recordFrames;

    /// <summary>Runs inside OnCreate / OnStart / OnUpdate, for tests that act from a lifecycle call.</summary>
    [RunTime] public Action<Recorder>? onCreate, onStart, onUpdate;

    private void Note(string what) => journal?.Add($"{label}.{what}");

    protected override void OnCreate() { Note("Create"); onCreate?.Invoke(this); }
    protected override void OnEnable() => Note("Enable");
    protected override void OnStart() { Note("Start"); onStart?.Invoke(this); }
    protected override void OnUpdate() { if (recordFrames) Note("Update"); onUpdate?.Invoke(this); }
    protected override void OnLateUpdate() { if (recordFrames) Note("LateUpdate"); }
    protected override void OnPhysicsStep() { if (recordFrames) Note("PhysicsStep"); }
    protected override void OnDisable() => Note("Disable");
    protected override void OnDestroy() => Note("Destroy");
}
