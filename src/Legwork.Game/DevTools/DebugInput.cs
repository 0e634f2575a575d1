using Legwork.Engine.Content;

namespace Legwork.Game.DevTools;

/// <summary>
/// Designer-defined debug keys: each binding fires its callbacks when its key goes down, comes up or is
/// held, all tested every frame in order (several may fire in one frame; a key may appear in several).
/// Offers two operations to bind: pause or resume time, and reload the open scene.
/// </summary>
public sealed class DebugInput : Component, IContentChecked
{
    /// <summary>The bindings: a key, the moment it is tested at (KEY_DOWN, KEY_UP, KEY_STAY) and what it calls.</summary>
    public KeyCodeEvent[] keyCodeEvents = [];

    protected override void OnUpdate()
    {
        var input = Engine.Input;
        for (var i = 0; i < keyCodeEvents.Length; i++)
        {
            var entry = keyCodeEvents[i];
            if (entry == null) continue;
            var fires = entry.moment switch
            {
                InputMoment.KEY_DOWN => input.WentDown(entry.key),
                InputMoment.KEY_UP => input.CameUp(entry.key),
                _ => input.IsKeyDown(entry.key),
            };
            if (fires) entry.@event.Invoke();
        }
    }

    /// <summary>Stops time when it runs (at any speed below 1 it resumes instead): 0.5 goes to 1, 1 goes to 0.</summary>
    public void ToggleTimeScale()
    {
        Time.TimeScale = Time.TimeScale < 1f ? 1f : 0f;
        Log.Info($"Time scale {Time.TimeScale}");
    }

    /// <summary>Loads the open scene again, by its name, in place of the open scenes.</summary>
    public void ReloadScene() => Engine.Scenes.LoadScene(Engine.Scenes.Active.Name);

    public void CheckContent(ContentCheck check)
    {
        for (var i = 0; i < keyCodeEvents.Length; i++)
        {
            if (keyCodeEvents[i] == null) check.Error(nameof(keyCodeEvents), $"entry {i} is empty");
            else if (keyCodeEvents[i].key == Legwork.Engine.Input.Key.None) check.Error(nameof(keyCodeEvents), $"entry {i} needs a key");
        }
    }
}
