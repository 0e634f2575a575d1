namespace Legwork.Game.Ui;

/// <summary>
/// Brings the teaching back when the player stops: after <see cref="idleSeconds"/> of game time with no
/// finger on the screen it fires onIdle (show the hint), and at the next touch onActive (hide it). The
/// count starts when the component is enabled; switch it off when the level ends.
/// </summary>
public sealed class IdleHint : Component
{
    [Range(Above = 0)] public float idleSeconds = 5f;
    public BoundEvent onIdle = new();
    public BoundEvent onActive = new();

    private float quiet;
    private bool idle;

    public bool IsIdle => idle;

    protected override void OnEnable()
    {
        quiet = 0f;
        idle = false;
    }

    protected override void OnDisable()
    {
        if (!idle) return;
        idle = false;
        onActive.Invoke();
    }

    protected override void OnUpdate()
    {
        if (Engine.Input.TouchCount > 0)
        {
            quiet = 0f;
            if (!idle) return;
            idle = false;
            onActive.Invoke();
            return;
        }
        if (idle) return;
        quiet += Time.DeltaTime;
        if (quiet < idleSeconds) return;
        idle = true;
        onIdle.Invoke();
    }
}
