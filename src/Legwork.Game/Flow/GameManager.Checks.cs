using Legwork.Engine.Content;

namespace Legwork.Game.Flow;

/// <summary>The level order names level scenes that exist, and it is the same wherever a game manager sits.</summary>
public sealed partial class GameManager : IContentChecked
{
    public void CheckContent(ContentCheck check) => LevelOrderCheck.Run(this, check);
}
