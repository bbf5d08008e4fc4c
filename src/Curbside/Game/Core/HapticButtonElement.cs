/*
 * Each click flips PlayerData.HapticEnabled and then redraws from it, so the two groups follow the
 * stored setting and no copy is kept here.
 */
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.UI;
using Curbside.Persistence;

namespace Curbside.Game.Core;

/// <summary>The settings button that switches haptics on and off; it shows one look for each setting.</summary>
public sealed class HapticButtonElement : Component
{
    private UiButton? _button;

    [LevelValue("EnabledGroup")]
    private SceneObject? _enabledGroup;

    [LevelValue("DisabledGroup")]
    private SceneObject? _disabledGroup;

    public void Toggle()
    {
        // Without initialized player stats there is no setting to flip, so the click is dropped
        // and the look stays as it was.
        if (!PlayerStats.IsInitialized)
        {
            return;
        }

        PlayerData.HapticEnabled = !PlayerData.HapticEnabled;
        ShowLook();
    }

    protected override void Create()
    {
        _button = GetComponent<UiButton>();
        if (_button != null)
        {
            _button.Clicked += Toggle;
        }

        ShowLook();
    }

    protected override void OnDestroyed() => _button?.RemoveAllClickListeners();

    private void ShowLook()
    {
        // Counts as on until the stats are initialized, the same default HapticController applies
        // before playing, so button and device agree.
        bool enabled = !PlayerStats.IsInitialized || PlayerData.HapticEnabled;
        _enabledGroup?.SetActive(enabled);
        _disabledGroup?.SetActive(!enabled);
    }
}
