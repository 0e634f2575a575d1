namespace Legwork.Engine;

/// <summary>
/// A frame routine written as a class, so one object serves run after run and a running effect
/// allocates nothing: <see cref="Begin"/> and a first <see cref="Step"/> inside the starting call, then a
/// step at every end of frame until <see cref="Done"/> holds, then <see cref="End"/>. Call
/// <see cref="Rearm"/> before handing the object to the scheduler again. The engine's timed effects
/// (screen fades, camera blends, text pop-ups) are written this way.
/// </summary>
public abstract class EndOfFrameRoutine : IEnumerator<Wait>
{
    private bool started;

    public Wait Current => Wait.EndOfFrame;
    object System.Collections.IEnumerator.Current => Current;

    /// <summary>Makes the next step a first one again.</summary>
    protected void Rearm() => started = false;

    public bool MoveNext()
    {
        if (!started)
        {
            started = true;
            Begin();
        }
        else if (Done)
        {
            End();
            return false;
        }
        return Step();
    }

    /// <summary>The first step's set-up, before its <see cref="Step"/>.</summary>
    protected abstract void Begin();

    /// <summary>Checked before each later step: true ends the routine with <see cref="End"/>.</summary>
    protected abstract bool Done { get; }

    /// <summary>One frame's work; false ends the routine at once, without <see cref="End"/>.</summary>
    protected abstract bool Step();

    protected abstract void End();

    public void Reset() => throw new NotSupportedException();

    /// <summary>Called when the routine is stopped from outside, or ends.</summary>
    public virtual void Dispose() { }
}
