namespace Legwork.Engine.Ui;

/// <summary>A pointer notification: which finger, where it is now and where it went down (screen pixels).</summary>
public readonly record struct PointerEvent(int FingerId, Vec2 Position, Vec2 PressPosition);
