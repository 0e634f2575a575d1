using Legwork.Engine.Input;
using Legwork.Engine.Physics;
using Legwork.Engine.Ui;
using Legwork.Game.Input;
using Legwork.Game.Walking;

namespace Legwork.Game.DevTools;

/// <summary>
/// Plays the open scene the way a player would: only through synthesized touches on finger 0 (press,
/// drag, release). It reads the world to pick footholds on walkable ground along the way to the finish
/// zone, off deadly ground, and watches obstacles and moving ground to step only when the way is clear
/// (<see cref="StepPlanner"/>); it never calls the walker. Between walks it taps the menu buttons
/// (start, next, retry) once their screen is fully shown, and it does not walk while a screen
/// transition runs or a button waits to be pressed. Told to ignore a danger (<see cref="Ignoring"/>),
/// it walks into it: how the loss replays are recorded.
/// Allocates nothing per frame once a scene has been surveyed.
/// </summary>
public sealed class Autopilot : IInputSource
{
    private const int FingerId = 0;
    /// <summary>
    /// How fast the finger moves, in the screen's short sides per second (28 px a frame at 60 frames a
    /// second on a 540 px wide phone). The gesture keeps time, not frames, so a slow frame rate does not
    /// make the walker slow and its steps late for the gaps it waits for.
    /// </summary>
    private const float ShortSidesPerSecond = 28f * 60f / 540f;
    private const float OffsetTolerance = 0.02f;
    private const float MaxGestureSeconds = 10f;
    private const float MaxSettleSeconds = 1.5f;
    /// <summary>The longest a press waits for the lifted foot before the drag starts anyway.</summary>
    private const float MaxLiftSeconds = 1f;

    private readonly GameEngine engine;
    private readonly StepPlanner planner;
    private readonly MenuTapper menus;
    private int surveyedLoad = -1;
    private WalkController? walker;
    private PlayerController? player;
    private DragInputController? drag;

    private GestureStage stage;
    private float gestureSeconds;
    private float stageSeconds;
    private Vec2 finger;
    private Vec3 desiredOffset;
    private float waitSeconds;
    private float pressedAt, releasedAt;

    public Autopilot(GameEngine engine)
    {
        this.engine = engine;
        planner = new StepPlanner(engine);
        menus = new MenuTapper(engine);
    }

    /// <summary>Keep out of obstacles' paths (on by default).</summary>
    public bool AvoidObstacles { get => planner.AvoidObstacles; set => planner.AvoidObstacles = value; }

    /// <summary>The dangers the autopilot walks into instead of avoiding them.</summary>
    public AutopilotIgnores Ignoring
    {
        get => (planner.AvoidObstacles ? 0 : AutopilotIgnores.Obstacles)
               | (planner.AvoidDeadlyGround ? 0 : AutopilotIgnores.DeadlyGround)
               | (planner.AvoidGaps ? 0 : AutopilotIgnores.Gaps);
        set
        {
            planner.AvoidObstacles = (value & AutopilotIgnores.Obstacles) == 0;
            planner.AvoidDeadlyGround = (value & AutopilotIgnores.DeadlyGround) == 0;
            planner.AvoidGaps = (value & AutopilotIgnores.Gaps) == 0;
        }
    }

    /// <summary>The planner, for benches that time it (<see cref="StepPlanner.TryPlan"/>, called once per step or wait).</summary>
    internal StepPlanner Planner => planner;

    /// <summary>Steps planned and the seconds spent planning them.</summary>
    public int Plans => planner.Plans;

    public double PlanSeconds => planner.PlanSeconds;

    /// <summary>Walk toward this point instead of the finish zone (tools that stage a scene).</summary>
    public Vec3? GoalOverride { get => planner.GoalOverride; set => planner.GoalOverride = value; }

    /// <summary>Steps planned and released so far (for tools and tests).</summary>
    public int StepsTaken { get; private set; }

    /// <summary>Steps the screen's edge stopped short of their planned foothold: a plan that one drag could not carry.</summary>
    public int EdgeStops { get; private set; }

    /// <summary>Menu buttons tapped so far (for tools and tests).</summary>
    public int MenuTaps => menus.Taps;

    /// <summary>The run summary's "autopilot" section: steps, menu taps, steps cut short by the screen's edge, plans and their mean cost, what it ignored.</summary>
    public void WriteSummary(System.Text.Json.Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("steps", StepsTaken);
        w.WriteNumber("menuTaps", MenuTaps);
        w.WriteNumber("edgeStops", EdgeStops);
        w.WriteNumber("plans", Plans);
        w.WriteNumber("planMicroseconds", Plans > 0 ? Math.Round(PlanSeconds / Plans * 1e6, 1) : 0);
        w.WriteString("ignoring", Ignoring.ToString());
        w.WriteEndObject();
    }

    private enum GestureStage
    {
        Waiting,
        Pressed,
        Dragging,
        Settling,
        Released,
    }

    public void Fill(long frame, IInputSink sink)
    {
        if (surveyedLoad != engine.Scenes.LoadCount || walker is { IsAlive: false }) Survey();
        planner.Track();
        // Menus come first, but never in the middle of a step: a lock ends that step on its own.
        if (stage is GestureStage.Waiting or GestureStage.Released && menus.Fill(FingerId, sink)) return;
        if (walker == null || player == null || drag == null) { Cancel(sink); return; }

        var alive = walker.GetWalkState <= WalkState.LOCKED && player.State == PlayerController.PlayerState.ALIVE;
        if (!alive || !drag.IsActiveAndEnabled) { Cancel(sink); return; }

        stageSeconds += engine.Time.DeltaTime;
        switch (stage)
        {
            case GestureStage.Waiting:
                if (waitSeconds > 0f) { waitSeconds -= engine.Time.DeltaTime; break; }
                if (walker.GetWalkState != WalkState.IDLE) break;
                planner.DragRoom = DragRoom();
                if (!planner.TryPlan(walker, out desiredOffset))
                {
                    waitSeconds = 5f / 60f; // an obstacle is in the way, or nothing is reachable yet
                    break;
                }
                pressedAt = engine.Time.GameTime;
                finger = PressPoint();
                sink.Add(InputEvent.TouchDown(FingerId, finger));
                Enter(GestureStage.Pressed);
                gestureSeconds = 0f;
                break;

            case GestureStage.Pressed:
            {
                // The lifted foot travels toward its lift point; the first move hangs it where it has got
                // to, so wait until the drag from there fits on the screen.
                var foot = walker.feetBones[walker.CurrentBoneIndex];
                if (foot.CurrentBoneState == BoneState.HANGING) { Enter(GestureStage.Dragging); break; }
                var drag = ToScreen(desiredOffset - HangOffset(foot)) * PixelsPerMetre();
                var lifting = foot.CurrentBoneState == BoneState.LIFTING;
                if (lifting && !Area().Contains(finger + drag) && stageSeconds < MaxLiftSeconds) break;
                // A first small move, along the drag, hangs the foot so its offset can be read.
                var first = drag.LengthSquared() > 1f ? Vec2.Normalize(drag) : new Vec2(0, 1);
                finger = DragPlacement.OnScreen(finger + first, engine.Input.ScreenWidth, engine.Input.ScreenHeight);
                sink.Add(InputEvent.TouchMove(FingerId, finger));
                Enter(GestureStage.Dragging);
                break;
            }

            case GestureStage.Dragging:
            {
                var foot = walker.feetBones[walker.CurrentBoneIndex];
                if (foot.CurrentBoneState is not (BoneState.LIFTING or BoneState.HANGING)) { Release(sink); break; }
                var remaining = desiredOffset - foot.LocalControlledPosition;
                var metres = new Vec2(remaining.X, remaining.Z);
                if (metres.Length() < OffsetTolerance) { Enter(GestureStage.Settling); break; }
                var pixels = metres * PixelsPerMetre();
                var most = ShortSidesPerSecond * Math.Min(engine.Input.ScreenWidth, engine.Input.ScreenHeight) * engine.Time.DeltaTime;
                if (pixels.Length() > most) pixels = Vec2.Normalize(pixels) * most;
                var next = DragPlacement.OnScreen(finger + pixels, engine.Input.ScreenWidth, engine.Input.ScreenHeight);
                // At the screen's edge the drag can carry the foot no farther: it goes down where it is.
                if ((next - finger).LengthSquared() < 0.01f)
                {
                    EdgeStops++;
                    Enter(GestureStage.Settling);
                    break;
                }
                finger = next;
                sink.Add(InputEvent.TouchMove(FingerId, finger));
                break;
            }

            case GestureStage.Settling:
            {
                var foot = walker.feetBones[walker.CurrentBoneIndex];
                var gap = foot.debugTargetPosition - foot.Node.Position;
                if (gap.LengthSquared() < 0.01f || stageSeconds > MaxSettleSeconds) Release(sink);
                break;
            }

            case GestureStage.Released:
                if (walker.GetWalkState == WalkState.IDLE)
                {
                    planner.ReportStep(planner.LastStepMetres, releasedAt - pressedAt, engine.Time.GameTime - releasedAt);
                    Enter(GestureStage.Waiting);
                    waitSeconds = 4f / 60f;
                }
                break;
        }
        if (stage is GestureStage.Dragging or GestureStage.Settling && (gestureSeconds += engine.Time.DeltaTime) > MaxGestureSeconds) Release(sink);
    }

    /// <summary>
    /// Where to press for the planned step: the drag runs from the foot's offset when it hangs to the
    /// planned one, screen x along the walker's right and screen y along its forward.
    /// </summary>
    private Vec2 PressPoint()
    {
        var foot = walker!.feetBones[walker.CurrentBoneIndex];
        var perMetre = PixelsPerMetre();
        var fromStart = ToScreen(desiredOffset - HangOffset(foot)) * perMetre;
        var fromLift = ToScreen(desiredOffset - LiftOffset(foot)) * perMetre;
        return DragPlacement.PressPoint(Area(), fromStart, fromLift, out _);
    }

    /// <summary>How far one drag across the screen carries a foot, in metres along the walker's right and forward.</summary>
    private Vec2 DragRoom()
    {
        var perMetre = PixelsPerMetre();
        return perMetre > 0f ? Area().Size / perMetre : new Vec2(float.PositiveInfinity);
    }

    private Rect Area() => DragPlacement.Area(engine.Input.ScreenWidth, engine.Input.ScreenHeight);

    /// <summary>The offset a foot would hang at if the finger moved now: where it is, from its pivot, in the walker's frame.</summary>
    private Vec3 HangOffset(BoneController foot)
    {
        if (foot.pivotTransform == null || walker!.rotationReference == null) return Vec3.Zero;
        var local = Vec3.Transform(foot.Node.Position - foot.pivotTransform.Position, Quat.Inverse(walker.rotationReference.Rotation));
        return new Vec3(local.X, 0f, local.Z);
    }

    /// <summary>Where a lifted foot goes before it is dragged: its lift point beside the pivot.</summary>
    private static Vec3 LiftOffset(BoneController foot) => new(foot.liftPositionDelta.X, 0f, foot.liftPositionDelta.Z);

    private static Vec2 ToScreen(Vec3 offset) => new(offset.X, offset.Z);

    private float PixelsPerMetre()
    {
        var shortSide = Math.Min(engine.Input.ScreenWidth, engine.Input.ScreenHeight);
        var perPixel = drag!.sensitivity * walker!.moveSpeed / shortSide;
        return perPixel > 0 ? 1f / perPixel : 0f;
    }

    private void Release(IInputSink sink)
    {
        sink.Add(InputEvent.TouchUp(FingerId, finger));
        releasedAt = engine.Time.GameTime;
        StepsTaken++;
        Enter(GestureStage.Released);
    }

    private void Cancel(IInputSink sink)
    {
        if (stage is GestureStage.Pressed or GestureStage.Dragging or GestureStage.Settling) sink.Add(InputEvent.TouchUp(FingerId, finger));
        Enter(GestureStage.Waiting);
    }

    private void Enter(GestureStage next)
    {
        stage = next;
        stageSeconds = 0f;
    }

    private void Survey()
    {
        surveyedLoad = engine.Scenes.LoadCount;
        walker = engine.FindFirst<WalkController>();
        player = engine.FindFirst<PlayerController>();
        drag = engine.FindAll<DragInputController>(includeInactive: true).FirstOrDefault();
        if (walker != null && drag != null) planner.DragRoom = DragRoom();
        planner.Survey(player, walker);
        menus.Survey();
        stage = GestureStage.Waiting;
        waitSeconds = 0.5f;
    }
}
