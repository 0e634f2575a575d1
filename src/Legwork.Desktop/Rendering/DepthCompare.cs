using System.Runtime.InteropServices;
using Raylib_cs;

namespace Legwork.Desktop.Rendering;

/// <summary>
/// Switches a depth texture to compared, filtered reads (a shadow sampler: one read blends four
/// comparisons), which rlgl has no call for, through the GL library directly. Where that library or the
/// calls are missing, the shadow maps keep plain depth reads and the lit shader compares them itself.
/// </summary>
internal static class DepthCompare
{
    private const int Texture2D = 0x0DE1;
    private const int CompareMode = 0x884C;
    private const int CompareFunc = 0x884D;
    private const int CompareRefToTexture = 0x884E;
    private const int LessOrEqual = 0x0203;
    private const int MinFilter = 0x2801;
    private const int MagFilter = 0x2800;
    private const int Linear = 0x2601;

    private static bool? available;

    /// <summary>Whether compared reads can be switched on here (tried once, on a small texture).</summary>
    public static bool Available
    {
        get
        {
            if (available is { } known) return known;
            var probe = Rlgl.LoadTextureDepth(4, 4, false);
            available = TrySet(probe);
            Rlgl.UnloadTexture(probe);
            return available.Value;
        }
    }

    /// <summary>Makes <paramref name="texture"/> a compared, filtered depth texture when <see cref="Available"/>.</summary>
    public static void Enable(uint texture)
    {
        if (Available) TrySet(texture);
    }

    private static bool TrySet(uint texture)
    {
        try
        {
            glBindTexture(Texture2D, texture);
            glTexParameteri(Texture2D, CompareMode, CompareRefToTexture);
            glTexParameteri(Texture2D, CompareFunc, LessOrEqual);
            glTexParameteri(Texture2D, MinFilter, Linear);
            glTexParameteri(Texture2D, MagFilter, Linear);
            glBindTexture(Texture2D, 0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport("libGL.so.1")]
    private static extern void glBindTexture(int target, uint texture);

    [DllImport("libGL.so.1")]
    private static extern void glTexParameteri(int target, int name, int value);
}
