namespace Legwork.Engine;

/// <summary>
/// A component that also works on a scene that is only built, not played: <c>legwork validate</c> and
/// the authoring tools call <see cref="EditModeUpdate"/> once on the built objects (no lifecycle call has
/// run), so what they check or record looks as it would in play (an arm already reaching its target).
/// </summary>
public interface IEditModeUpdate
{
    void EditModeUpdate();
}
