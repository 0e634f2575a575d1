namespace Legwork.Engine.Input;

/// <summary>Where an input source puts the frame's events.</summary>
public interface IInputSink
{
    void Add(in InputEvent inputEvent);
}
