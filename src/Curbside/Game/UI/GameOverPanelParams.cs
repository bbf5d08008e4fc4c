using Curbside.Game.Core;
using Curbside.Navigation;

namespace Curbside.Game.UI;

/// <summary>Opens the game-over panel: the result, the coins earned (−1 lets the panel pick) and what to do when done.</summary>
public sealed class GameOverPanelParams : PanelParams
{
    /// <summary>Asks the panel to pick an amount.</summary>
    public const int PickAmount = -1;

    public GameOverPanelParams(bool isSuccess, int earnedCoin, Action? onCompleted)
        : base(GameContentTypes.GameOverPanel)
    {
        IsSuccess = isSuccess;
        EarnedCoin = earnedCoin;
        OnCompleted = onCompleted;
    }

    public bool IsSuccess { get; }

    public int EarnedCoin { get; set; }

    public Action? OnCompleted { get; }
}
