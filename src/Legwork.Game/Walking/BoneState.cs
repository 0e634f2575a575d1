namespace Legwork.Game.Walking;

/// <summary>A foot's state. The order matters: IDLE..GROUNDING is "not lost", LIFTING..GROUNDING is "in the air".</summary>
public enum BoneState
{
    IDLE = 0,
    LIFTING = 1,
    HANGING = 2,
    GROUNDING = 3,
    LOOSE = 4,
}
