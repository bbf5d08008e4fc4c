namespace Curbside.Game.Core;

/// <summary>Someone who can wake a sleeping valet by slapping it.</summary>
public interface ISlapper
{
    void Slap();
}
