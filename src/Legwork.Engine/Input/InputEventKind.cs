/*
 * Tells touch, key and screen-size events apart when applied or written.
 */
namespace Legwork.Engine.Input;

public enum InputEventKind
{
    TouchDown,
    TouchMove,
    TouchUp,
    TouchCancel,
    KeyDown,
    KeyUp,
    ScreenSize,
}
