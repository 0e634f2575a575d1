namespace Legwork.Game.Camera;

/// <summary>
/// Which of a component's configuration errors have been logged already: a broken reference is
/// reported the first time it stops an operation, not in every frame that trips over it.
/// </summary>
internal struct LoggedOnce
{
    private uint logged;

    public void Error(int kind, string message)
    {
        var bit = 1u << kind;
        if ((logged & bit) != 0) return;
        logged |= bit;
        Log.Error(message);
    }
}
