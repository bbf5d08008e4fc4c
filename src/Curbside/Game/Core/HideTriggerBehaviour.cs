using Curbside.Engine.Templates;
using Curbside.Game.UI;

namespace Curbside.Game.Core;

/// <summary>
/// Keeps its object shown while at least one of the listed upgrades can still be bought and hides it for good once
/// all are complete (at once for an empty list). Re-checked after every upgrade purchase while enabled.
/// </summary>
public sealed class HideTriggerBehaviour : Engine.Scenes.Component
{
    [LevelValue]
    private List<UpgradeType> _upgrades = [];

    private readonly Action<UpgradeType> _upgradeUnlocked;

    public HideTriggerBehaviour() => _upgradeUnlocked = _ => Check();

    public IReadOnlyList<UpgradeType> Upgrades => _upgrades;

    protected override void OnEnabled() => UpgradeLineElement.UpgradeUnlocked += _upgradeUnlocked;

    protected override void OnDisabled() => UpgradeLineElement.UpgradeUnlocked -= _upgradeUnlocked;

    protected override void Begin() => Check();

    private void Check()
    {
        for (int i = 0; i < _upgrades.Count; i++)
        {
            if (!UpgradeLineElement.IsMaxLevel(_upgrades[i]))
            {
                return;
            }
        }

        SceneObject.SetActive(false);
    }
}
