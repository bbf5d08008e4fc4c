using Curbside.Engine.Scenes;
using Curbside.Engine.UI;

namespace Curbside.Game.UI;

/// <summary>The game-over layout used when ads are available: the gauge over its fields and a claim-for-video button.</summary>
public sealed class AdGroup
{
    public UiRect? MultiplierArea;

    public UiRect? EarnedAmountArea;

    public SceneObject? GroupMainObject;

    public UiText? EarnedAmountText;

    public UiButton? ClaimButton;

    public UiRect? MultiplierGauge;

    public UiRect? MultiplierGaugeStartPos;

    public UiRect? MultiplierGaugeEndPos;
}
