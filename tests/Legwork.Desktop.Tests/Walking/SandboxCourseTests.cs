/*
 * Plays the Sandbox scene in two ways. Run goes through the command line and returns the JSON
 * summary, from which the tests read successes, deaths and the ragdoll flag.
 * RagdollSpeedAfterDeath boots the engine directly instead, because it needs to stop shortly after
 * the death and read the velocities of the ragdoll's bodies, which it does for a blow and for a
 * fall.
 */
using System.Text.Json;
using Legwork.Desktop.Boot;
using Legwork.Desktop.Cli;
using Legwork.Engine;
using Legwork.Engine.Input;
using Legwork.Engine.Physics;
using Legwork.Game.Walking;

namespace Legwork.Desktop.Tests.Walking;

/// <summary>The test course played headless: by the autopilot, and by replays that end in a death.</summary>
public sealed class SandboxCourseTests : IDisposable
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures");
    private readonly string dataDir = Directory.CreateTempSubdirectory("legwork-sandbox-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    /// <summary>
    /// Adds the options each run shares after the caller's own and fails the test with the error
    /// output on a non-zero exit.
    /// </summary>
    private JsonElement Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = LegworkCommand.Run([.. args, "--headless", "--scene", "Sandbox", "--summary", "-", "--data-dir", dataDir], stdout, stderr);
        Assert.True(code == 0, stderr.ToString());
        using var doc = JsonDocument.Parse(stdout.ToString());
        // The clone outlives the document, which is disposed on return.
        return doc.RootElement.Clone();
    }

    [Fact]
    public void The_autopilot_walks_the_course_to_the_finish_without_dying()
    {
        var s = Run("--autoplay", "--frames", "7200");
        Assert.Equal(1, s.GetProperty("player").GetProperty("successes").GetInt32());
        Assert.Equal(0, s.GetProperty("player").GetProperty("deaths").GetInt32());
        Assert.True(s.GetProperty("walker").GetProperty("steps").GetInt32() > 0);
        Assert.Equal(0, s.GetProperty("errors").GetInt32());
        Assert.False(s.GetProperty("ragdollActive").GetBoolean());
    }

    [Theory]
    [InlineData("sandbox-step-off-edge.jsonl")]     // a foot dragged off the start platform sinks and is lost
    [InlineData("sandbox-walk-into-sweeper.jsonl")] // walking into the sweeper's path
    public void A_replay_that_goes_wrong_ends_in_one_death_and_the_ragdoll(string replay)
    {
        // The run ends with the player still DEAD, so the state and the ragdoll flag can be read
        // from the final summary.
        var s = Run("--replay", Path.Combine(Fixtures, replay), "--frames", "900");
        Assert.Equal(1, s.GetProperty("player").GetProperty("deaths").GetInt32());
        Assert.Equal("DEAD", s.GetProperty("player").GetProperty("state").GetString());
        Assert.True(s.GetProperty("ragdollActive").GetBoolean());
    }

    [Fact]
    public void The_sweeper_throws_the_ragdoll_sideways_and_a_fall_only_drops_it()
    {
        // The bounds leave a gap between 1.5 and 2, so the two cases stay clearly apart and small
        // changes in the physics do not blur them.
        Assert.True(RagdollSpeedAfterDeath("sandbox-walk-into-sweeper.jsonl") > 2f, "the blow should throw the ragdoll");
        Assert.True(RagdollSpeedAfterDeath("sandbox-step-off-edge.jsonl") < 1.5f, "a fall is not pushed");
    }

    /// <summary>
    /// The horizontal speed of the ragdoll as a whole (its centre of mass) a quarter of a second after the
    /// player died. Single pieces move fast anyway while the joints pull the body into its death pose.
    /// </summary>
    private float RagdollSpeedAfterDeath(string replay)
    {
        var options = new RunOptions { ContentDir = Path.Combine(AppContext.BaseDirectory, "content"), DataDir = dataDir, Scene = "Sandbox" };
        var boot = GameBoot.TryStart(options, TextWriter.Null, out _)!;
        using var engine = boot.Engine;
        // Set before the scene loads, so the replay and the physics flag apply from the first
        // tick.
        engine.Physics.Deterministic = true;
        engine.Input.Source = ReplayFile.Read(Path.Combine(Fixtures, replay));
        Assert.True(boot.TryLoadFirstScene("Sandbox", TextWriter.Null, out _));
        var player = engine.FindFirst<PlayerController>()!;
        for (var frame = 0; frame < 1200 && player.State != PlayerController.PlayerState.DEAD; frame++) engine.Tick(1f / 60f);
        // The loop above also ends at its frame limit, so this catches a replay that no longer
        // kills the player before its speed is measured.
        Assert.Equal(PlayerController.PlayerState.DEAD, player.State);
        for (var frame = 0; frame < 15; frame++) engine.Tick(1f / 60f);
        // Weighting by mass lets opposite movements cancel: 3 kg at 2 m/s and 1 kg at -2 m/s give
        // 4 over 4 kg, so 1 m/s for the whole.
        var momentum = Vec3.Zero;
        var mass = 0f;
        foreach (var body in player.ragdollController!.ragdollBody!.GetComponentsInChildren<PhysicsBody>())
        {
            momentum += body.Velocity * body.mass;
            mass += body.mass;
        }
        // Y is left out, so the speed of falling does not count and a plain drop stays near zero.
        return new Vec2(momentum.X, momentum.Z).Length() / mass;
    }
}
