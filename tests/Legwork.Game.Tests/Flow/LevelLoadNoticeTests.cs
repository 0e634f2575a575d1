/*
 * Boots a scene holding a hidden notice and a LevelLoadNotice watcher, with level lists that are
 * empty, name missing scenes or contain scenes that fail to build. When nothing can be loaded, the
 * game stays in the boot scene and the watcher reveals the notice with the failure text. When a
 * later level does load, the notice must stay hidden throughout. The line wrapping used for that
 * text is tested separately.
 */
using Legwork.Engine;
using Legwork.Engine.Ui;
using Legwork.Game.Flow;

namespace Legwork.Game.Tests.Flow;

/// <summary>The boot scene says on screen when no level can be loaded, and stays quiet while one still loads.</summary>
public sealed class LevelLoadNoticeTests : IDisposable
{
    private readonly FlowWorld world = new();
    private SceneObject? notice;
    private UiText? detail;

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The callback fills the notice and detail fields while the boot scene is built, so they are
    /// null until Boot runs. The watcher sits on its own active object because the notice starts
    /// inactive and could not run a component to reveal itself.
    /// </summary>
    private void AddBootWithNotice(string[] levels) => world.AddBoot("Boot", levels, e =>
    {
        notice = e.CreateObject("Notice");
        detail = e.CreateObject("Detail", parent: notice.Node).AddComponent<UiText>();
        notice.SetActive(false);
        var watch = e.CreateObject("LoadWatch").AddComponent<LevelLoadNotice>();
        watch.notice = notice;
        watch.detail = detail;
    });

    public static TheoryData<string, string[], string[], string[], string> NoLevel => new()
    {
        // what is wrong, the order, its scenes that do not exist, those that fail to build, the first words shown
        { "an empty level order", [], [], [], "GameManager on 'Managers' has no level scenes in levelsSceneNames;" },
        { "a name with no scene", ["Gone"], ["Gone"], [], "Scene 'Gone' does not exist" },
        { "every level broken", ["A", "B"], [], ["A", "B"], "Scene 'B' was not loaded: 1 error" },
    };

    [Theory]
    [MemberData(nameof(NoLevel))]
    public void With_no_level_to_load_the_boot_scene_shows_what_failed(string why, string[] levels, string[] missing, string[] broken, string shown)
    {
        world.AddLevels(levels, missing: missing, broken: broken);
        AddBootWithNotice(levels);
        world.Boot("Boot");
        world.Tick(4);

        // Four frames are enough for the attempts to run out. With A and B both broken, the text
        // names B, the later one in the order.
        Assert.Equal("Boot", world.Scene);
        Assert.True(notice!.ActiveSelf, why);
        // First line only, wrapped: the scene's own errors stay in the log.
        Assert.StartsWith(shown, detail!.Text.Replace('\n', ' '));
        Assert.DoesNotContain(".scene.json", detail.Text);
    }

    [Fact]
    public void A_broken_first_level_is_passed_over_without_the_notice_showing()
    {
        world.AddLevels(["A", "B"], broken: ["A"]);
        AddBootWithNotice(["A", "B"]);
        world.Boot("Boot");
        var shown = false;
        // Checks after each frame, since a notice that flashed briefly would be missed by a single
        // look at the end. Leaving the boot scene can destroy the notice, hence the IsDestroyed
        // test before ActiveSelf is read.
        for (var frame = 0; frame < 4 && world.Scene == "Boot"; frame++)
        {
            world.Tick();
            shown |= notice is { IsDestroyed: false, ActiveSelf: true };
        }
        Assert.Equal("B", world.Scene);
        Assert.False(shown);
    }

    /// <summary>
    /// The width is inclusive: "not loaded: 2 errors" is exactly 20 characters and stays on one
    /// line, while adding "not" to the 18 characters before it would make 22. A word longer than
    /// the width is kept whole.
    /// </summary>
    [Theory]
    [InlineData("Scene 'Level1' was not loaded: 2 errors", 20, "Scene 'Level1' was\nnot loaded: 2 errors")]
    [InlineData("short", 20, "short")]
    [InlineData("averyveryverylongword and more", 10, "averyveryverylongword\nand more")]
    public void Long_lines_break_at_spaces(string text, int width, string expected)
        => Assert.Equal(expected, LevelLoadNotice.Wrap(text, width));
}
