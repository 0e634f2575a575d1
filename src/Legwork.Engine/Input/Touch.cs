namespace Legwork.Engine.Input;

/// <summary>One finger in the frame's touch list. Positions are pixels, origin bottom-left, y up.</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vec2 Position);
