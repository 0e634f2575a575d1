namespace Legwork.Engine.Input;

/// <summary>An input event and the frame it belongs to.</summary>
public readonly record struct RecordedInput(long Frame, InputEvent Event)
{
    public override string ToString() => $"{Frame}: {Event}";
}
