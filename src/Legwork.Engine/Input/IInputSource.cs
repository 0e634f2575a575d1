namespace Legwork.Engine.Input;

/// <summary>
/// Feeds the engine's input: the headless runner, tests, replay files and the window each provide one.
/// </summary>
public interface IInputSource
{
    /// <summary>
    /// Called once at the start of every frame (<paramref name="frame"/> counts from 0 at the engine's
    /// first frame) to add what happened since the last call, in the order it happened.
    /// </summary>
    void Fill(long frame, IInputSink sink);
}
