using Curbside.Foundation;

namespace Curbside.Game.Core;

/// <summary>A scene-wide controller the level carries for its upgrades; it has no behaviour of its own.</summary>
public sealed class UpgradeController : SingletonBehaviour<UpgradeController>
{
    protected override void OnAwake()
    {
    }
}
