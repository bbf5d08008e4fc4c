/*
 * Checks how much a customer tips, from the driver, the happiness factor, the unlocked lands, the
 * pet and the upgrade levels. The constructor places a TipController with small round ranges, 10
 * to 20 for the player and 10 to 15 for a valet, so expected values can be worked out by hand.
 * Lands reach the controller through the unlock event, the other inputs through PlayerData or the
 * call itself.
 */
using System.Numerics;
using Curbside.Game.Core;
using Curbside.Game.Staff;
using Curbside.Persistence;

namespace Curbside.Tests.Game.Staff;

public sealed class TipControllerTests : IDisposable
{
    private const string Tips = "Prefabs/StaffTest/Tips";

    private readonly WorldRun _run = new(templates: new Dictionary<string, string>
    {
        [Tips] = """
            { "name": "Tips", "components": [ { "type": "TipController", "values": {
                "MinTipAmountPlayer": 10, "MaxTipAmountPlayer": 20, "MinTipAmountValetWorker": 10, "MaxTipAmountValetWorker": 15 } } ] }
            """,
    });

    private readonly TipController _tips;
    private readonly PlayerController _player;

    public TipControllerTests()
    {
        _tips = _run.Place(Tips, Vector3.Zero).GetComponent<TipController>()!;
        _player = _run.Player(new Vector3(30f, 0f, 0f));
        _run.Host.Step();
    }

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Reads the private static field OnUnlocked by reflection and calls its handlers directly,
    /// without unlocking anything. With no handler attached it does nothing; if the field were
    /// renamed, GetField would return null and the call would throw.
    /// </summary>
    private static void RaiseUnlocked(UnlockableTypes type)
    {
        var field = typeof(UnlockBehaviour).GetField("OnUnlocked", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic);
        (field!.GetValue(null) as Action<UnlockableTypes, bool>)?.Invoke(type, false);
    }

    /// <summary>
    /// The land bonus follows from the rows: 10 for one land, 15 for two, 20 for three and nothing
    /// from the fourth on. The sum is multiplied first and truncated last, so 27.5 pays 27.
    /// </summary>
    [Theory]
    [InlineData(true, 0.5f, 1, true, 1, 27)]   // 1.1 × (10 + 10 × 0.5 + 10) = 27.5
    [InlineData(true, 0f, 0, false, 1, 10)]
    [InlineData(true, 1f, 4, false, 1, 20)]    // four lands: no bonus
    [InlineData(true, 1f, 3, false, 1, 40)]
    [InlineData(false, 0f, 0, false, 3, 11)]   // valet tip level 3: 1.1 × 10
    [InlineData(false, 1f, 0, false, 3, 16)]   // 1.1 × 15 = 16.5, truncated
    [InlineData(false, 0.5f, 2, false, 1, 27)] // 10 + 5 × 0.5 + 15 = 27.5
    public void The_payment_follows_driver_range_factor_lands_and_pet(bool byPlayer, float happiness, int lands, bool pet, int valetTipLevel, int expected)
    {
        PlayerData.IsPetAdopted = pet;
        PlayerData.CurrentZoneData.ValetTipLevel = valetTipLevel;
        for (int i = 0; i < lands; i++)
        {
            RaiseUnlocked(UnlockableTypes.Land);
        }

        // An unlock that is not a land must leave the count alone; counted as one, it would turn
        // the three-land row from 40 into 20.
        RaiseUnlocked(UnlockableTypes.ParkArea);

        // Passing null for the player selects the valet range.
        Assert.Equal(expected, _tips.GetTipAmount(byPlayer ? _player : null, happiness));
    }

    /// <summary>
    /// Each VIP level adds a tenth to the factor, so level 2 pays 1.2 × 20 = 24.
    /// </summary>
    [Theory]
    [InlineData(1, 1f, 22)]  // 1.1 × 20
    [InlineData(2, 1f, 24)]
    [InlineData(5, 0f, 15)]  // 1.5 × 10
    public void A_vip_pays_the_vip_factor_on_top(int vipLevel, float happiness, int expected)
    {
        PlayerData.VipTips = vipLevel;

        Assert.Equal(expected, _tips.GetVipTipAmount(_player, happiness));
    }

    /// <summary>
    /// Finite values are clamped to 0 to 1: -3 pays the minimum of 10 and 7 the maximum of 20.
    /// Positive infinity is treated like NaN and falls back to the minimum, not the maximum.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 10)]
    [InlineData(-3f, 10)]
    [InlineData(7f, 20)]
    [InlineData(float.PositiveInfinity, 10)]
    public void A_payment_factor_outside_its_range_never_pays_garbage(float happiness, int expected)
    {
        Assert.Equal(expected, _tips.GetTipAmount(_player, happiness));
        Assert.InRange(_tips.GetVipTipAmount(_player, happiness), 0, 30);
    }
}
