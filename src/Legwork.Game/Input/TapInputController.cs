namespace Legwork.Game.Input;

/// <summary>Short touches that barely move become taps at their touch-down position.</summary>
public sealed class TapInputController : HyperInput
{
    public SerializableVector2Event onTap = new();
    /// <summary>Longest press, in seconds, that still counts as a tap.</summary>
    public float tapTimeThreashold = 0.1f;
    /// <summary>Finger travel in pixels at which a press stops being a tap.</summary>
    public float dragThreasholdToInvalidTap = 70f;

    private double downTime = -1;
    private float draggedDistance;
    private Vec3 onTouchDownPosition;
    private Vec3 lastPosition;

    /// <summary>Stops listening (the per-frame update stops with the component).</summary>
    public void Lock() => Enabled = false;

    public void Unlock()
    {
        Enabled = true;
        downTime = -1;
    }

    protected override void OnEnable()
    {
        downTime = -1;
        // A finger tracked before a lock would otherwise be mistaken for the next touch with the
        // same id (ids are reused), swallowing the first tap after unlocking.
        currentTouchID = -1;
    }

    protected override void OnUpdate()
    {
        switch (GetTouch(out var position))
        {
            case InputPhase.DOWN:
                downTime = Time.GameTimeAsDouble;
                lastPosition = onTouchDownPosition = new Vec3(position, 0f);
                draggedDistance = 0f;
                break;
            case InputPhase.STAY:
                if (downTime < 0) break;
                var here = new Vec3(position, 0f);
                // Once past the threshold the press is no tap; no need to keep counting.
                if (draggedDistance < dragThreasholdToInvalidTap) draggedDistance += Vec3.Distance(lastPosition, here);
                lastPosition = here;
                break;
            case InputPhase.UP:
                if (downTime < 0) break;
                // A press of exactly the limit is a tap, whatever the rounding of the frame steps.
                if (Time.GameTimeAsDouble - downTime <= tapTimeThreashold + EngineTime.Tolerance && draggedDistance < dragThreasholdToInvalidTap)
                    onTap.Invoke(new Vec2(onTouchDownPosition.X, onTouchDownPosition.Y));
                downTime = -1;
                break;
        }
    }
}
