/*
 * Edits content files under a running scene and checks when ContentHotReload replaces the scene
 * and when it leaves it alone. The constructor writes a scene that uses one asset and one prefab,
 * loads it, and only then creates the reloader. Most tests go through Save, which writes a file,
 * reports the change directly and applies it at once, so they do not depend on file events or
 * timing. The last test uses the real watcher and Poll instead.
 */
using System.Diagnostics;
using Legwork.Engine.Content;

namespace Legwork.Engine.Tests.Content;

public sealed class HotReloadTests : IDisposable
{
    private readonly ContentFixture content = new();
    private readonly ContentHotReload reload;

    public HotReloadTests()
    {
        // The asset and the prefab are written before the load because the scene refers to both.
        content.Write("assets/Speed.asset.json", """{ "type": "ProbeAsset", "fields": { "speed": 1 } }""");
        content.Write("prefabs/Part.prefab.json", """{ "name": "Part", "components": [ { "type": "Kinds", "fields": { "text": "part" } } ] }""");
        content.Scene("Live", Live(whole: 1));
        Assert.True(content.Engine.Scenes.LoadNow("Live"));
        content.Harness.Tick(3);
        reload = new ContentHotReload(content.Library, content.Engine);
    }

    public void Dispose()
    {
        // The reloader works on the fixture's library, engine and folder, so it goes first.
        reload.Dispose();
        content.Dispose();
    }

    /// <summary>
    /// The text in extra follows the last object directly, so it must begin with a comma.
    /// </summary>
    private static string Live(int whole, string extra = "") => $$"""
        { "objects": [
          { "name": "Thing", "components": [ { "type": "Kinds", "fields": { "whole": {{whole}}, "asset": "assets/Speed.asset.json" } } ] },
          { "prefab": "prefabs/Part.prefab.json" }{{extra}}
        ] }
        """;

    private HotReloadResult Save(string relative, string text)
    {
        content.Write(relative, text);
        reload.NotifyChanged(Path.Combine(content.Root, relative));
        var result = reload.ApplyNow();
        // One frame runs after the change, so the asserts see the engine as it is once play has
        // gone on.
        content.Harness.Tick();
        return result;
    }

    [Fact]
    public void Saving_the_scene_or_a_prefab_or_asset_it_uses_reloads_it()
    {
        // Held across the save: a reload builds new objects, so the old one must end up destroyed
        // and a new lookup must find the edited value.
        var before = content.Find("Thing");
        Assert.Equal(HotReloadResult.Reloaded, Save("scenes/Live.scene.json", Live(whole: 2)));
        Assert.True(before.IsDestroyed);
        Assert.Equal(2, content.Get<Kinds>("Thing").whole);

        Assert.Equal(HotReloadResult.Reloaded, Save("prefabs/Part.prefab.json", """{ "name": "Part", "components": [ { "type": "Kinds", "fields": { "text": "edited" } } ] }"""));
        Assert.Equal("edited", content.Get<Kinds>("Part").text);

        var oldAsset = content.Get<Kinds>("Thing").asset!;
        Assert.Equal(HotReloadResult.Reloaded, Save("assets/Speed.asset.json", """{ "type": "ProbeAsset", "fields": { "speed": 5 } }"""));
        Assert.Equal(5f, content.Get<Kinds>("Thing").asset!.speed);
        Assert.Equal(1f, oldAsset.speed); // what was handed out is never changed under its holder
        Assert.Equal(3, reload.ReloadCount);
        Assert.Empty(content.Log.Errors);
    }

    [Fact]
    public void An_invalid_edit_keeps_the_running_scene_and_logs_where_it_is_wrong()
    {
        var running = content.Find("Thing");
        var loads = content.Engine.Scenes.LoadCount;
        Assert.Equal(HotReloadResult.Failed, Save("scenes/Live.scene.json", Live(whole: 1).Replace("\"whole\": 1", "\"whole\": \"one\"")));
        Assert.False(running.IsDestroyed);
        Assert.Same(running, content.Find("Thing"));
        // A failed reload does not count as a load.
        Assert.Equal(loads, content.Engine.Scenes.LoadCount);
        Assert.Contains(content.Log.Errors, e => e.Contains("content/scenes/Live.scene.json:2:78: object 'Thing', Kinds.whole: expected a whole number"));
        Assert.Contains(content.Log.Errors, e => e.Contains("'Live' keeps running"));
        content.Harness.Tick(5);
        Assert.False(running.IsDestroyed);
    }

    [Fact]
    public void Fixing_a_file_that_only_the_failed_edit_used_retries_the_reload()
    {
        Assert.Equal(HotReloadResult.Failed, Save("scenes/Live.scene.json", Live(1, extra: """, { "prefab": "prefabs/New.prefab.json" }""")));
        // The running scene does not use New.prefab.json, as the edit that added it failed. The
        // result must still be Failed and not Unrelated, which shows that the reloader remembers
        // the files of the failed attempt. The third save then succeeds without touching the scene
        // file again.
        Assert.Equal(HotReloadResult.Failed, Save("prefabs/New.prefab.json", """{ "name": "New", "components": [ { "type": "Nothing" } ] }"""));
        Assert.Equal(HotReloadResult.Reloaded, Save("prefabs/New.prefab.json", """{ "name": "New" }"""));
        Assert.NotNull(content.Engine.Find("New"));
    }

    [Fact]
    public void A_file_the_open_scene_does_not_use_does_not_reload_it()
    {
        var loads = content.Engine.Scenes.LoadCount;
        Assert.Equal(HotReloadResult.Unrelated, Save("scenes/Elsewhere.scene.json", """{ "objects": [] }"""));
        // The first call used up the reported change, so nothing is left to apply.
        Assert.Equal(HotReloadResult.Nothing, reload.ApplyNow());
        Assert.Equal(loads, content.Engine.Scenes.LoadCount);
    }

    [Fact]
    public void The_watcher_sees_a_saved_file_and_poll_reloads_once_it_settles()
    {
        reload.SettleSeconds = 0.05;
        reload.StartWatching();
        content.Write("scenes/Live.scene.json", Live(whole: 3));
        var clock = Stopwatch.StartNew();
        var result = HotReloadResult.Nothing;
        // File events arrive at a time the test cannot control, so it polls until the reload
        // happens and gives up after 10 seconds. Polls that return another result are passed over.
        while (result != HotReloadResult.Reloaded && clock.Elapsed.TotalSeconds < 10)
        {
            result = reload.Poll();
            content.Harness.Tick();
            Thread.Sleep(10);
        }
        Assert.Equal(HotReloadResult.Reloaded, result);
        Assert.Equal(3, content.Get<Kinds>("Thing").whole);
    }
}
