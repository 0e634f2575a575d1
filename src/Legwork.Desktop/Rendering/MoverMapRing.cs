namespace Legwork.Desktop.Rendering;

/// <summary>
/// Which of the moving casters' maps the lit shader reads in a frame, and which is drawn next. A map is
/// read once it is <see cref="ReadAge"/> frames old: under Mesa's software GL, sampling a depth map that
/// the previous frame drew makes the frame's first draw flush what came before it and wait, while one
/// drawn a frame earlier is read freely. A map is drawn only when the casters moved, so while they stand
/// still the newest map is the one read and their shadows have no lag at all.
/// </summary>
internal sealed class MoverMapRing
{
    public const int ReadAge = 2;
    private const long Never = long.MinValue;

    private readonly long[] drawnAt;

    public MoverMapRing(int slots)
    {
        if (slots < ReadAge + 1) throw new ArgumentOutOfRangeException(nameof(slots), slots, $"needs at least {ReadAge + 1} maps");
        drawnAt = new long[slots];
        Clear();
    }

    public int Slots => drawnAt.Length;

    /// <summary>Forgets every map (a new scene: none of them shows its casters).</summary>
    public void Clear() => Array.Fill(drawnAt, Never);

    public void Drawn(int slot, long frame) => drawnAt[slot] = frame;

    /// <summary>The newest map drawn at least <see cref="ReadAge"/> frames before <paramref name="frame"/>, else the newest drawn; -1 when none is.</summary>
    public int ReadSlot(long frame)
    {
        int ripe = -1, newest = -1;
        for (var i = 0; i < drawnAt.Length; i++)
        {
            if (drawnAt[i] == Never) continue;
            if (newest < 0 || drawnAt[i] > drawnAt[newest]) newest = i;
            if (frame - drawnAt[i] >= ReadAge && (ripe < 0 || drawnAt[i] > drawnAt[ripe])) ripe = i;
        }
        return ripe >= 0 ? ripe : newest;
    }

    /// <summary>The map to draw next: the oldest (or one never drawn), never the one read this frame.</summary>
    public int DrawSlot(int reading)
    {
        var oldest = -1;
        for (var i = 0; i < drawnAt.Length; i++)
        {
            if (i == reading) continue;
            if (oldest < 0 || drawnAt[i] < drawnAt[oldest]) oldest = i;
        }
        return oldest;
    }
}
