namespace Legwork.Engine;

/// <summary>
/// The components that take part in one per-frame phase. Adding during a pass defers the newcomer
/// to the next pass; removal leaves a hole that is closed after the pass, so a pass allocates nothing.
/// With <paramref name="hintAhead"/>, a pass asks for the memory of the components a few places ahead
/// (the physics step's pass, where thousands of animated obstacles may take part).
/// </summary>
internal sealed class ComponentPhaseList(int slot, bool hintAhead = false)
{
    private const int HintAhead = 4;

    private Component?[] items = new Component?[64];
    private int count;
    private int holes;
    private int iterating;

    public int Count => count - holes;

    public void Add(Component c)
    {
        if (c.phaseSlots[slot] >= 0) return;
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        c.phaseSlots[slot] = count;
        items[count++] = c;
    }

    public void Remove(Component c)
    {
        var index = c.phaseSlots[slot];
        if (index < 0) return;
        items[index] = null;
        c.phaseSlots[slot] = -1;
        holes++;
        if (iterating == 0) Compact();
    }

    /// <summary>Calls <paramref name="phase"/> on every live member present when the pass began.</summary>
    public void Run(GameEngine engine, LifecyclePhase phase)
    {
        iterating++;
        var end = count;
        try
        {
            for (var i = 0; i < end; i++)
            {
                if (hintAhead) Hint(i, end);
                var c = items[i];
                if (c != null && c.live) engine.Invoke(c, phase);
            }
        }
        finally
        {
            iterating--;
            if (iterating == 0 && holes > 0) Compact();
        }
    }

    // The component first, then (once it has arrived) what it points to.
    private void Hint(int i, int end)
    {
        if (i + 2 * HintAhead < end) CacheHints.Load(items[i + 2 * HintAhead], 2);
        if (i + HintAhead < end) items[i + HintAhead]?.HintStepMemory();
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < count; read++)
        {
            var c = items[read];
            if (c == null) continue;
            c.phaseSlots[slot] = write;
            items[write++] = c;
        }
        for (var i = write; i < count; i++) items[i] = null;
        count = write;
        holes = 0;
    }
}
