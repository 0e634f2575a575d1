/*
 * Exercises DebugInput inside an engine harness that each test gets afresh and disposes. Key
 * bindings are fed from an InputScript and report through listeners, so a test reads a log of
 * frames instead of polling state. The time and reload operations are called directly on the
 * component, and their effect is read back from the engine's clock and scene list.
 */
using Legwork.Engine.Input;
using Legwork.Game.DevTools;

namespace Legwork.Game.Tests.DevTools;

/// <summary>Designer key bindings fire at their moment; the two bindable operations stop time and reload the scene.</summary>
public sealed class DebugInputTests : IDisposable
{
    private readonly EngineHarness harness = new();

    public void Dispose() => harness.Dispose();

    [Fact]
    public void Each_binding_fires_at_its_moment_several_in_one_frame_one_key_in_several()
    {
        var heard = new List<string>();
        KeyCodeEvent Binding(Key key, InputMoment moment)
        {
            var binding = new KeyCodeEvent { key = key, moment = moment };
            // The frame number goes into the entry, so the list shows both when a binding fired
            // and its place among others of that frame.
            binding.@event.AddListener(() => heard.Add($"{harness.Engine.Input.Frame} {key} {moment}"));
            return binding;
        }
        var debug = harness.Engine.CreateObject("Debug").AddComponent<DebugInput>();
        debug.keyCodeEvents = [Binding(Key.F5, InputMoment.KEY_DOWN), Binding(Key.F5, InputMoment.KEY_STAY), Binding(Key.F5, InputMoment.KEY_UP), Binding(Key.G, InputMoment.KEY_DOWN)];
        // F5 goes down on frame 1 and up on frame 3: frame 1 gives KEY_DOWN and KEY_STAY, frame 2
        // KEY_STAY alone, and frame 3 KEY_UP with no further KEY_STAY.
        harness.Engine.Input.Source = new InputScript().KeyDown(1, Key.F5).KeyDown(1, Key.G).KeyUp(3, Key.F5);
        harness.Tick(5);

        Assert.Equal(["1 F5 KEY_DOWN", "1 F5 KEY_STAY", "1 G KEY_DOWN", "2 F5 KEY_STAY", "3 F5 KEY_UP"], heard);
    }

    /// <summary>
    /// Slow motion counts as stopped: 0.5 goes up to 1, while 1 and 2 both go to 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(2f, 0f)]
    public void Toggling_time_stops_it_when_it_runs_and_resumes_it_at_normal_speed_otherwise(float before, float after)
    {
        var debug = harness.Engine.CreateObject("Debug").AddComponent<DebugInput>();
        harness.Engine.Time.TimeScale = before;
        debug.ToggleTimeScale();
        Assert.Equal(after, harness.Engine.Time.TimeScale);
    }

    [Fact]
    public void Toggling_twice_from_normal_speed_pauses_then_resumes()
    {
        var debug = harness.Engine.CreateObject("Debug").AddComponent<DebugInput>();
        debug.ToggleTimeScale();
        harness.Tick(3);
        // Nothing ticked before the first toggle, so the paused clock must still read exactly 0.
        Assert.Equal(0f, harness.Engine.Time.GameTime);
        debug.ToggleTimeScale();
        harness.Tick(3);
        Assert.Equal(3 / 60f, harness.Engine.Time.GameTime, 4);
    }

    [Fact]
    public void Reload_loads_the_open_scene_again_by_its_name()
    {
        var builds = 0;
        harness.Engine.Scenes.Register("Course", e =>
        {
            builds++;
            e.CreateObject("Debug").AddComponent<DebugInput>();
        });
        Assert.True(harness.Engine.Scenes.LoadNow("Course"));
        harness.Engine.FindFirst<DebugInput>()!.ReloadScene();
        harness.Tick();
        // The build count tells a real second load from a scene that merely stayed open under the
        // same name.
        Assert.Equal(("Course", 2), (harness.Engine.Scenes.Active.Name, builds));
    }
}
