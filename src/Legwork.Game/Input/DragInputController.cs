namespace Legwork.Game.Input;

/// <summary>Press, drag and release of one finger, as bound events (the walker's lift, move and release).</summary>
public sealed class DragInputController : HyperInput
{
    public enum DragEventParameter
    {
        /// <summary>The movement since the last frame, a move across the shorter screen side being 1 before the sensitivity.</summary>
        DELTA = 0,
        /// <summary>The finger's screen position in pixels.</summary>
        MOUSE_POSITION = 1,
    }

    public float sensitivity = 0.5f;
    /// <summary>Threshold on the squared pixel movement of a frame; at or below 0.0001 every frame counts.</summary>
    public float minDragDistance = 0.0001f;
    public DragEventParameter dragEventParameter = DragEventParameter.DELTA;
    public SerializableVector2Event onTouchDown = new();
    public SerializableVector2Event onDrag = new();
    public BoundEvent onTouchUp = new();

    private Vec2 lastPosition;

    protected override void OnEnable() => currentTouchID = -1;

    protected override void OnUpdate()
    {
        switch (GetTouch(out var position))
        {
            case InputPhase.DOWN:
                lastPosition = position;
                onTouchDown.Invoke(position);
                break;
            case InputPhase.STAY:
                var delta = position - lastPosition;
                if (minDragDistance <= 0.0001f || delta.LengthSquared() > minDragDistance)
                {
                    if (dragEventParameter == DragEventParameter.DELTA)
                    {
                        var input = Engine.Input;
                        onDrag.Invoke(delta / Math.Min(input.ScreenWidth, input.ScreenHeight) * sensitivity);
                    }
                    else
                    {
                        onDrag.Invoke(position);
                    }
                }
                // Movement below the threshold is dropped, not saved up for a later frame.
                lastPosition = position;
                break;
            case InputPhase.UP:
                onTouchUp.Invoke();
                break;
        }
    }
}
