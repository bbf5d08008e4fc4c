/*
 * Checks the pad that opens the repair bay's upgrade popup. The constructor builds the popup, the
 * pad and a player standing 30 units away, so nothing touches by itself and the test sends the
 * enter and exit messages by hand, in that order.
 */
using System.Numerics;
using Curbside.Engine.Physics;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Game.Core;
using Curbside.Game.UI;
using Curbside.Game.Vehicles;
using Curbside.Tests.Game.UI;

namespace Curbside.Tests.Game.Vehicles;

public sealed class RepairAreaUpgradeInteractableTests : IDisposable
{
    private readonly UpgradeRun _run = new();
    private readonly PlayerController _player;
    private readonly SceneObject _pad;
    private readonly RepairAreaUpgradePopup _popup;

    public RepairAreaUpgradeInteractableTests()
    {
        _popup = _run.Popup<RepairAreaUpgradePopup>(GameContentTypes.RepairAreaUpgradePopup);
        _pad = new SceneObject("RepairUpgradePad");
        BoxCollider box = _pad.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        _pad.AddComponent<RepairAreaUpgradeInteractable>();
        _player = _run.Host.GetService<TemplateLibrary>().Instantiate("Prefabs/Game/Player", null, new Vector3(0f, 0f, 30f))
            .GetComponent<PlayerController>()!;
        _run.Host.Step();
    }

    public void Dispose() => _run.Dispose();

    private Collider PlayerCollider => _player.GetComponent<Collider>()!;

    [Fact]
    public void Walking_on_opens_the_bay_upgrades_and_walking_off_closes_them_and_frees_the_player()
    {
        _run.Host.World.SendTriggerEntered(_pad, PlayerCollider);
        Assert.False(_player.InputEnabled);
        // Input is taken from the player at once, but the popup is given half a second to become
        // the active one. Leaving needs no such wait: the popup is closed and input returned
        // within the exit call.
        _run.Seconds(0.5f);
        Assert.Same(_popup, _run.Popups.ActivePopupView);

        _run.Host.World.SendTriggerExited(_pad, PlayerCollider);

        Assert.Null(_run.Popups.ActivePopupView);
        Assert.True(_player.InputEnabled);
    }
}
