namespace Legwork.Engine.Content;

/// <summary>
/// A component or data asset that knows which of its designer values cannot work at run time (a missing
/// reference, a curve with no keys, a value out of range). <c>legwork validate</c> calls it once the whole
/// scene or asset is read, so each problem is reported at the place it was written instead of as an error
/// in the middle of a run. It is not called when a scene loads: at run time the component copes on its own.
/// </summary>
public interface IContentChecked
{
    void CheckContent(ContentCheck check);
}
