namespace Curbside.Game.UI;

/// <summary>Which side the money counter's box was last slid to.</summary>
public enum CoinBarPos
{
    None = 0,
    CoinBarLeft = 1,
    CoinBarRight = 2,
}
