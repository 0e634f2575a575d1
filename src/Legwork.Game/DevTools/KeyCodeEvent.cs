using Legwork.Engine.Input;

namespace Legwork.Game.DevTools;

/// <summary>One debug key binding: a key, the moment it is tested at, and the callbacks it fires.</summary>
[Serializable]
public sealed class KeyCodeEvent
{
    public Key key;
    public InputMoment moment;
    public BoundEvent @event = new();
}
