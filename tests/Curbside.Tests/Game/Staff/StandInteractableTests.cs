/*
 * Moves the player on and off two trigger stands and checks which popup the manager then shows.
 * The constructor builds the canvas, the manager and three popups before it places the stands and
 * the player, then steps one frame; the player begins out of reach, so nothing is open when a test
 * starts. The stands differ on leaving: the branding stand closes its own popup, the luxury stand
 * closes nothing.
 */
using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Engine.UI;
using Curbside.Game.Core;
using Curbside.Game.UI;
using Curbside.Navigation;
using Curbside.Navigation.Demos;

namespace Curbside.Tests.Game.Staff;

/// <summary>The branding and luxury-car stands against a popup manager holding their two popups.</summary>
public sealed class StandInteractableTests : IDisposable
{
    private const string Stands = "Prefabs/StaffTest/Stands";

    /// <summary>
    /// Outside both triggers, which reach only 1 unit from their stands at x = 0 and x = 10.
    /// </summary>
    private static readonly Vector3 Away = new(0f, 0f, 30f);

    private readonly WorldRun _run = new(templates: new Dictionary<string, string>
    {
        [Stands] = """
            { "name": "Stands", "children": [
              { "name": "Branding", "components": [
                  { "type": "BoxCollider", "values": { "IsTrigger": true, "Size": [2, 2, 2], "Center": [0, 1, 0] } }, { "type": "BrandingInteractable" } ] },
              { "name": "Luxury", "position": [10, 0, 0], "components": [
                  { "type": "BoxCollider", "values": { "IsTrigger": true, "Size": [2, 2, 2], "Center": [0, 1, 0] } }, { "type": "LuxuryCarStandInteractable" } ] }
            ] }
            """,
    });

    private readonly PopupManager _popups;
    private readonly PlayerController _player;

    public StandInteractableTests()
    {
        var canvas = new SceneObject("PopupCanvas");
        canvas.AddComponent<Canvas>().SortingOrder = 10;
        _popups = canvas.AddComponent<PopupManager>();
        Add<CustomerUpgradePopup>(canvas, GameContentTypes.CustomerUpgradePopup);
        Add<MyPopup>(canvas, GameContentTypes.LuxuryCarUpgradePopup);
        // Belongs to neither stand, so a test can use it as a popup that someone else opened.
        Add<MyPopup>(canvas, "Queued");
        _run.Place(Stands, Vector3.Zero);
        _player = _run.Player(Away);
        _run.Host.Step();
    }

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Needs the manager field to be set already. The view is made inactive before the popup
    /// component is added, so it stays hidden until the manager opens it.
    /// </summary>
    private void Add<T>(SceneObject canvas, string contentType) where T : PopupView, new()
    {
        var view = new SceneObject(contentType);
        view.SetParent(canvas);
        view.SetActive(false);
        var popup = view.AddComponent<T>();
        popup.ContentType = contentType;
        _popups.Definitions.Add(contentType, popup);
    }

    /// <summary>
    /// Null when no popup is active.
    /// </summary>
    private string? Shown => _popups.ActivePopupView?.ContentType;

    [Fact]
    public void Walking_onto_the_branding_stand_opens_the_customer_upgrades_and_walking_off_closes_them_at_once()
    {
        _player.Transform.Position = new Vector3(0f, 0f, 0.2f);
        _run.Seconds(0.3f);
        Assert.Equal(GameContentTypes.CustomerUpgradePopup, Shown);
        Assert.False(_player.InputEnabled);

        _player.Transform.Position = Away;
        // Just 0.1 seconds, against 0.3 elsewhere, because closing must happen at once. The
        // player's input has to come back along with it.
        _run.Seconds(0.1f);
        Assert.Null(Shown);
        Assert.True(_player.InputEnabled);
    }

    [Fact]
    public void Leaving_the_branding_stand_leaves_another_popup_alone()
    {
        _player.Transform.Position = new Vector3(0f, 0f, 0.2f);
        _run.Seconds(0.3f);
        // Swaps the popup while the player is still on the stand. Leaving must therefore check
        // which popup is active and not simply close whatever is open.
        _popups.CloseNow();
        _popups.Register("Queued", NavigationType.Stack);
        _run.Seconds(0.3f);
        Assert.Equal("Queued", Shown);

        _player.Transform.Position = Away;
        _run.Seconds(0.3f);
        Assert.Equal("Queued", Shown);
    }

    [Fact]
    public void The_luxury_stand_opens_its_popup_on_every_entry_and_leaving_closes_nothing()
    {
        _player.Transform.Position = new Vector3(10f, 0f, 0.2f);
        _run.Seconds(0.3f);
        Assert.Equal(GameContentTypes.LuxuryCarUpgradePopup, Shown);

        // The player is now out of the trigger, yet the popup has to stay up until something else
        // closes it.
        _player.Transform.Position = Away;
        _run.Seconds(0.3f);
        Assert.Equal(GameContentTypes.LuxuryCarUpgradePopup, Shown);
    }
}
