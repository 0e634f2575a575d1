using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Legwork.Engine;

/// <summary>
/// Asks the processor to start loading an object's memory ahead of its use. A pass over thousands of
/// bodies reaches each through a chain of small objects; loaded one after another, each load waits on
/// memory in turn, while hinted a few bodies ahead they arrive together. A hint never faults (a stale
/// or moved address just loads the wrong line) and does nothing where the processor has no such hint.
/// </summary>
internal static class CacheHints
{
    /// <summary>The first <paramref name="lines"/> cache lines (64 bytes each) of <paramref name="o"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Load(object? o, int lines = 1)
    {
        if (!Sse.IsSupported || o == null) return;
        var at = (byte*)Unsafe.As<object, nint>(ref o);
        for (var i = 0; i < lines; i++) Sse.Prefetch0(at + 64 * i);
    }

    /// <summary>The cache line at <paramref name="at"/> and the <paramref name="lines"/> − 1 after it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Load(void* at, int lines = 1)
    {
        if (!Sse.IsSupported) return;
        for (var i = 0; i < lines; i++) Sse.Prefetch0((byte*)at + 64 * i);
    }
}
