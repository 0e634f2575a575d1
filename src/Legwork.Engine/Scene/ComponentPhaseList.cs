namespace Legwork.Engine;

/// <summary>
/// The components that take part in one per-frame phase. Adding during a pass defers the newcomer
/// to the next pass; removal leaves a hole that is closed after the pass, so a pass allocates nothing.
/// With <paramref name="hintAhead"/>, a pass asks for the memory of the components a few places ahead
/// (the physics step's pass, where thousands of animated obstacles may take part), once enough of them
/// ask for it: a few fit in the caches anyway, and a list of others would pay for nothing.
/// </summary>
internal sealed class ComponentPhaseList(int slot, bool hintAhead = false)
{
    private const int HintAhead = 2;
    private const int HintedEnough = 64;
    private int hinted;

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
        if (c.hintsStepMemory) hinted++;
    }

    public void Remove(Component c)
    {
        var index = c.phaseSlots[slot];
        if (index < 0) return;
        items[index] = null;
        c.phaseSlots[slot] = -1;
        if (c.hintsStepMemory) hinted--;
        holes++;
        if (iterating == 0) Compact();
    }

    /// <summary>Calls <paramref name="phase"/> on every live member present when the pass began.</summary>
    public void Run(GameEngine engine, LifecyclePhase phase)
    {
        iterating++;
        var end = count;
        var hint = hintAhead && hinted >= HintedEnough;
        try
        {
            for (var i = 0; i < end; i++)
            {
                if (hint) Hint(i, end);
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

    // The component first, then, stage by stage as each arrives, what it points to.
    private void Hint(int i, int end)
    {
        if (i + 4 * HintAhead < end) CacheHints.Load(items[i + 4 * HintAhead], 2);
        if (i + 3 * HintAhead < end && items[i + 3 * HintAhead] is { hintsStepMemory: true } c0) c0.HintStepMemory(0);
        if (i + 2 * HintAhead < end && items[i + 2 * HintAhead] is { hintsStepMemory: true } c1) c1.HintStepMemory(1);
        if (i + HintAhead < end && items[i + HintAhead] is { hintsStepMemory: true } c2) c2.HintStepMemory(2);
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
