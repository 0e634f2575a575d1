using Raylib_cs;

namespace Legwork.Bench;

/// <summary>
/// What the start-up figures are set beside: a .NET program that prints a line and ends, and a bare
/// Raylib-cs program that opens a window, clears one frame, saves it as a PNG and ends.
/// </summary>
internal static class StartupBaselines
{
    public const string Hello = "--hello";
    public const string BareWindow = "--bare-window";

    public static int SayHello()
    {
        Console.WriteLine("hello");
        return 0;
    }

    public static int ShowBareWindow(string png)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, png);
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
        Raylib.CloseWindow();
        return 0;
    }
}
