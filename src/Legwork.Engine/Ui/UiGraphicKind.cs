/*
 * Tags each laid-out graphic by its type, with Image as UiSystem's fallback.
 */
namespace Legwork.Engine.Ui;

public enum UiGraphicKind
{
    Image,
    RawImage,
    Text,
}
