namespace Legwork.Engine.Input;

/// <summary>
/// One thing a device did: a finger went down, moved, came up or was cancelled; a key went down or up;
/// the screen changed size. Positions are pixels, origin bottom-left, y up.
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, int FingerId, Vec2 Position, bool HasPosition, Key Key, int Width, int Height)
{
    public static InputEvent TouchDown(int fingerId, Vec2 position) => new(InputEventKind.TouchDown, fingerId, position, true, Key.None, 0, 0);
    public static InputEvent TouchMove(int fingerId, Vec2 position) => new(InputEventKind.TouchMove, fingerId, position, true, Key.None, 0, 0);

    /// <summary>The finger comes up where it last was.</summary>
    public static InputEvent TouchUp(int fingerId) => new(InputEventKind.TouchUp, fingerId, default, false, Key.None, 0, 0);

    /// <summary>The finger comes up at <paramref name="position"/>.</summary>
    public static InputEvent TouchUp(int fingerId, Vec2 position) => new(InputEventKind.TouchUp, fingerId, position, true, Key.None, 0, 0);

    public static InputEvent TouchCancel(int fingerId) => new(InputEventKind.TouchCancel, fingerId, default, false, Key.None, 0, 0);
    public static InputEvent KeyDown(Key key) => new(InputEventKind.KeyDown, 0, default, false, key, 0, 0);
    public static InputEvent KeyUp(Key key) => new(InputEventKind.KeyUp, 0, default, false, key, 0, 0);
    public static InputEvent ScreenSize(int width, int height) => new(InputEventKind.ScreenSize, 0, default, false, Key.None, width, height);

    public bool IsTouch => Kind <= InputEventKind.TouchCancel;
    public bool IsKey => Kind is InputEventKind.KeyDown or InputEventKind.KeyUp;

    public override string ToString() => Kind switch
    {
        InputEventKind.TouchDown or InputEventKind.TouchMove => $"{Kind} #{FingerId} ({Position.X:0.##}, {Position.Y:0.##})",
        InputEventKind.TouchUp when HasPosition => $"{Kind} #{FingerId} ({Position.X:0.##}, {Position.Y:0.##})",
        InputEventKind.TouchUp or InputEventKind.TouchCancel => $"{Kind} #{FingerId}",
        InputEventKind.ScreenSize => $"{Kind} {Width}x{Height}",
        _ => $"{Kind} {Key}",
    };
}
