using Legwork.Engine.Input;
using Legwork.Engine.Tests.Support;

namespace Legwork.Engine.Tests.Input;

public sealed class KeyTests
{
    [Fact]
    public void Keys_went_down_came_up_and_held_by_frame_with_one_change_per_frame()
    {
        using var harness = new EngineHarness();
        var script = new InputScript()
            .KeyDown(1, Key.LeftControl)
            .KeyDown(2, Key.Digit3).KeyUp(2, Key.Digit3) // pressed and released between two frames
            .KeyUp(4, Key.LeftControl);
        harness.Engine.Input.Source = script;
        var input = harness.Engine.Input;

        var seen = new List<string>();
        for (var f = 0; f < 6; f++)
        {
            harness.Tick();
            seen.Add($"ctrl {Flags(input, Key.LeftControl)} 3 {Flags(input, Key.Digit3)}");
        }
        Assert.Equal(
        [
            "ctrl --- 3 ---",
            "ctrl DH- 3 ---",
            "ctrl -H- 3 DH-", // Control+3 reads as a chord
            "ctrl -H- 3 --U",
            "ctrl --U 3 ---",
            "ctrl --- 3 ---",
        ], seen);
    }

    private static string Flags(InputState input, Key key)
        => $"{(input.WentDown(key) ? 'D' : '-')}{(input.IsKeyDown(key) ? 'H' : '-')}{(input.CameUp(key) ? 'U' : '-')}";

    [Fact]
    public void Key_level_reports_become_edges_and_repeats_are_ignored()
    {
        using var harness = new EngineHarness();
        var queue = new InputQueue();
        harness.Engine.Input.Source = queue;
        queue.SetKey(Key.F3, true);
        queue.Push(InputEvent.KeyDown(Key.F3)); // auto-repeat from the device
        harness.Tick();
        Assert.True(harness.Engine.Input.WentDown(Key.F3));
        queue.SetKey(Key.F3, true);
        harness.Tick();
        Assert.False(harness.Engine.Input.WentDown(Key.F3));
        Assert.True(harness.Engine.Input.IsKeyDown(Key.F3));
        Assert.False(harness.Engine.Input.IsKeyDown(Key.None));
    }
}
