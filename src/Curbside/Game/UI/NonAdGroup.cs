using Curbside.Engine.Scenes;
using Curbside.Engine.UI;

namespace Curbside.Game.UI;

/// <summary>The game-over layout used without ads: the plain amount and a claim button.</summary>
public sealed class NonAdGroup
{
    public UiRect? EarnedAmountArea;

    public SceneObject? GroupMainObject;

    public UiButton? ClaimButton;

    public UiText? EarnedAmountText;
}
