using Legwork.Engine.Content;

namespace Legwork.Game.Flow;

/// <summary>A scene with a game controller is a level: validate checks that it holds what a run of it needs.</summary>
public sealed partial class GameController : IContentChecked
{
    public void CheckContent(ContentCheck check) => LevelSceneCheck.Run(this, check);
}
