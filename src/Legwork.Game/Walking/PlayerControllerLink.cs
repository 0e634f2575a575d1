namespace Legwork.Game.Walking;

/// <summary>Lets a body part that is not under the player point to it.</summary>
public sealed class PlayerControllerLink : Component
{
    [Required] public PlayerController? linkedController;

    public PlayerController? LinkedController => linkedController;
}
