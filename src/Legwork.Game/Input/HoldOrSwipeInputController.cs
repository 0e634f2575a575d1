namespace Legwork.Game.Input;

/// <summary>
/// Long presses (hold down, every held frame, hold up) and directional flicks. At most one swipe per
/// touch; once a hold has begun no swipe can fire.
/// </summary>
public sealed class HoldOrSwipeInputController : HyperInput
{
    /// <summary>Press duration in seconds after which a hold begins.</summary>
    public float timeToStartHold = 5f;
    /// <summary>Movement needed for a swipe, as a fraction of the screen side along the move.</summary>
    public float screenThreasholdForSwipe = 0.1f;
    public BoundEvent onHoldDown = new();
    public BoundEvent onHoldStay = new();
    public BoundEvent onHoldUp = new();
    public BoundEvent onSwipeLeft = new();
    public BoundEvent onSwipeRight = new();
    public BoundEvent onSwipeUp = new();
    public BoundEvent onSwipeDown = new();
    /// <summary>A swipe on both axes, with its direction scaled so that the threshold is 1.</summary>
    public SerializableVector2Event onSwipe = new();
    public bool verticalSwipe;
    public bool horizontalSwipe;

    private Vec2 startPosition;
    private double startTime;
    private bool allowSwipe;
    private bool wasHolding;

    protected override void OnUpdate()
    {
        switch (GetTouch(out var position))
        {
            case InputPhase.DOWN:
                allowSwipe = true;
                wasHolding = false;
                startTime = Time.GameTimeAsDouble;
                startPosition = position;
                break;
            case InputPhase.STAY:
                Stay(position);
                break;
            default:
                if (!wasHolding) break;
                wasHolding = false;
                currentTouchID = -1;
                onHoldUp.Invoke();
                break;
        }
    }

    private void Stay(Vec2 position)
    {
        if (wasHolding)
        {
            onHoldStay.Invoke();
            return;
        }
        // Held exactly the time it takes is a hold, whatever the rounding of the frame steps.
        if (Time.GameTimeAsDouble - startTime + EngineTime.Tolerance >= timeToStartHold)
        {
            allowSwipe = false;
            wasHolding = true;
            onHoldDown.Invoke();
            return;
        }
        if (!allowSwipe) return;
        // Neither axis counts: no movement is a swipe, whatever the threshold.
        if (!verticalSwipe && !horizontalSwipe) return;

        var input = Engine.Input;
        var x = horizontalSwipe ? (position.X - startPosition.X) / input.ScreenWidth : 0f;
        var y = verticalSwipe ? (position.Y - startPosition.Y) / input.ScreenHeight : 0f;

        if (verticalSwipe && horizontalSwipe)
        {
            var move = new Vec2(x, y);
            if (move.Length() < screenThreasholdForSwipe) return;
            allowSwipe = false;
            onSwipe.Invoke(move / screenThreasholdForSwipe);
            return;
        }

        if (MathF.Abs(x) >= MathF.Abs(y))
        {
            if (MathF.Abs(x) < screenThreasholdForSwipe) return;
            allowSwipe = false;
            if (x >= 0) onSwipeRight.Invoke(); else onSwipeLeft.Invoke();
        }
        else
        {
            if (MathF.Abs(y) < screenThreasholdForSwipe) return;
            allowSwipe = false;
            if (y >= 0) onSwipeUp.Invoke(); else onSwipeDown.Invoke();
        }
    }
}
