/*
 * Tests a zone where the player stands still for a set time to be offered an unlock for a video
 * instead of money. The constructor places a small shop from an inline template and puts the
 * player well away from it; the tests then move the player by setting its position and step the
 * world so that the trigger and the hold react. The fill of the radial progress bar serves as the
 * visible measure of the hold.
 */
using System.Numerics;
using Curbside.Game.Core;

namespace Curbside.Tests.Game;

public sealed class UnlockByRewardedInteractableTests : IDisposable
{
    private const string RewardedShop = "Prefabs/WorldTest/RewardedShop";

    /// <summary>
    /// Components refer to other objects by name or path, such as "Zone/Fill". The zone lies at z =
    /// 3 with a box 2.4 deep, covering z from 1.8 to 4.2, so the tests use z = 3 for inside and z =
    /// 20 for outside. Duration 1 makes the hold one second long.
    /// </summary>
    private readonly WorldRun _run = new(templates: new Dictionary<string, string>
    {
        [RewardedShop] = """
            { "name": "Shop", "children": [
              { "name": "Unlocks", "components": [ { "type": "UnlockController" } ] },
              { "name": "Stand", "components": [ { "type": "UnlockBehaviour", "values": {
                    "UnlockID": 1, "LevelID": 1, "UnlockPrice": 300, "UnlockableType": "LuxuryCarStand",
                    "UnlockTrigger": { "object": "Zone" } } } ] },
              { "name": "Zone", "position": [0, 0, 3], "components": [
                  { "type": "BoxCollider", "values": { "IsTrigger": true, "Size": [2.4, 2, 2.4], "Center": [0, 1, 0] } },
                  { "type": "UnlockByRewardedInteractable", "values": { "UnlockBehaviour": { "object": "Stand" },
                      "ImgFill": { "object": "Zone/Fill" }, "Duration": 1 } } ],
                "children": [ { "name": "Fill", "components": [ { "type": "RadialProgressbarBehaviour" } ] } ] }
            ] }
            """,
    });

    private readonly UnlockByRewardedInteractable _zone;
    private readonly PlayerController _player;

    public UnlockByRewardedInteractableTests()
    {
        _run.Place(RewardedShop, Vector3.Zero);
        _zone = _run.Host.World.FindFirst<UnlockByRewardedInteractable>()!;
        _player = _run.Player(new Vector3(0f, 0f, 20f));
        _run.Seconds(0.3f);
    }

    public void Dispose() => _run.Dispose();

    private RadialProgressbarBehaviour Fill => _run.Host.World.FindObject("Fill")!.GetComponent<RadialProgressbarBehaviour>()!;

    [Fact]
    public void Standing_still_fills_the_hold_and_moving_starts_it_again()
    {
        float money = Curbside.Persistence.PlayerData.CurrencyAmount;
        _player.Transform.Position = new Vector3(0f, 0f, 3f);
        _run.Seconds(0.5f);
        // Half of a one-second hold should give about 0.5; the range leaves room for the steps
        // needed to notice the player and begin.
        Assert.InRange(Fill.FillAmount, 0.3f, 0.6f);

        _run.HoldKeys(right: true);
        _run.Host.Step();
        _run.Host.Step();
        _run.ReleaseKeys();
        // The key press has moved the player, so it is put back in the middle of the zone. After
        // one step the fill must be near zero, where a hold that had merely paused would still
        // show about half.
        _player.Transform.Position = new Vector3(0f, 0f, 3f);
        _run.Host.Step();
        Assert.True(Fill.FillAmount < 0.1f, $"the hold started again, fill {Fill.FillAmount}");
        Assert.Equal(money, Curbside.Persistence.PlayerData.CurrencyAmount);
    }

    [Fact]
    public void Without_a_video_button_the_offer_gives_the_input_back_and_unlocks_nothing()
    {
        _player.Transform.Position = new Vector3(0f, 0f, 3f);
        // This outlasts the one-second hold, so the offer is reached. With no video button to
        // complete it, the player must not be left with locked input, and the zone must still
        // report itself as rewarded.
        _run.Seconds(1.5f);

        Assert.True(_player.InputEnabled);
        Assert.False(_run.Host.World.FindObject("Stand")!.GetComponent<UnlockBehaviour>()!.IsUnlocked);
        Assert.True(_zone.IsRewarded());
    }

    [Fact]
    public void Leaving_keeps_the_fill_where_it_was()
    {
        _player.Transform.Position = new Vector3(0f, 0f, 3f);
        _run.Seconds(0.5f);
        _player.Transform.Position = new Vector3(0f, 0f, 20f);
        _run.Seconds(0.1f);
        // The 0.1 seconds before this reading let the world register that the player has left;
        // from then on the fill must neither grow nor drain.
        float fill = Fill.FillAmount;
        _run.Seconds(0.5f);

        Assert.True(fill > 0.3f);
        Assert.Equal(fill, Fill.FillAmount);
    }
}
