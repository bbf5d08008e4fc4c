/*
 * Plays the end-of-level panel from opening to payout and checks the money, the texts and the
 * completion callback. Start has to come first, as it builds the run, the panel manager and the
 * real view; Open then shows a new record and steps one second, and Finish waits until the
 * callback has raised _completed. The paying tests set PlayerData.CurrencyAmount beforehand and
 * compare it afterwards. The gauge lookup is tested by itself on hand-made fields, and the last
 * test measures the allocations of single frames.
 */
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.UI;
using Curbside.Game.UI;
using Curbside.Navigation;
using Curbside.Persistence;

namespace Curbside.Tests.Game.UI;

public sealed class GameOverPanelTests : IDisposable
{
    private UpgradeRun _run = null!;
    private PanelManager _panels = null!;
    private GameOverPanel _panel = null!;
    private int _completed;

    public void Dispose() => _run.Dispose();

    /// <summary>The real view under a panel manager; <paramref name="ads"/> picks the layout with the gauge.</summary>
    private void Start(bool ads, bool videos = false)
    {
        // The two switches are separate: videos starts the simulated ad services, while ads only
        // decides the layout through the field set below.
        _run = new UpgradeRun(ads: videos);
        var canvas = new SceneObject("PanelCanvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiRect>().Stretch();
        _panels = canvas.AddComponent<PanelManager>();
        SceneObject view = _run.Host.GetService<TemplateLibrary>().Instantiate("Views/Game/GameOverPanel", canvas.Transform);
        _panel = view.GetComponent<GameOverPanel>()!;
        // Set by name before the first step, so the layout follows the test's choice whether or
        // not the ad services run.
        Curbside.Tests.Ads.AdsRun.SetField(_panel, "_adsAvailable", ads);
        _panels.AddDefinition("GameOverPanel", _panel);
        _run.Host.Step();
    }

    private GameOverPanelParams Open(int earned, bool success = true)
    {
        var record = new GameOverPanelParams(success, earned, () => _completed++);
        _panels.ChangePanel(record);
        // This second counts towards every later timing: a test that steps 1.5 seconds more is 2.5
        // seconds after the opening.
        _run.Seconds(1f);
        return record;
    }

    /// <summary>
    /// Any earlier completion satisfies this at once, so a test that completes the panel twice has
    /// to wait for the exact count the second time.
    /// </summary>
    private void Finish() => Assert.True(_run.Host.StepUntil(() => _completed > 0, 10f), "the panel never completed");

    [Fact]
    public void Asked_to_pick_an_amount_it_takes_a_multiple_of_ten_from_1000_to_1990()
    {
        Start(ads: false);

        GameOverPanelParams record = Open(GameOverPanelParams.PickAmount);

        // The panel writes the amount it picked back into the record, which is why the record is
        // read after opening.
        Assert.InRange(record.EarnedCoin, 1000, 1990);
        Assert.Equal(0, record.EarnedCoin % 10);
        Assert.Equal("+" + record.EarnedCoin, _panel.EarnedAmountText!.Text);
        Assert.Equal("LEVEL 1\nCOMPLETED!", _panel.MessageText!.Text);
    }

    [Fact]
    public void Without_ads_there_is_no_gauge_nor_reject_and_the_claim_pays_the_plain_amount_once()
    {
        Start(ads: false);
        PlayerData.CurrencyAmount = 100;
        Open(150, success: false);

        Assert.Equal("TRY\nAGAIN", _panel.MessageText!.Text);
        Assert.False(_panel.RejectButton!.SceneObject.ActiveSelf);
        // Both clicks land in the same frame, yet the claim may pay only once: 100 + 150 = 250.
        _panel.ClaimButton!.InvokeClick();
        _panel.ClaimButton.InvokeClick();
        Finish();
        // Extra time after completion lets a late second payment or callback show up before the
        // checks.
        _run.Seconds(2f);

        Assert.Equal(250f, PlayerData.CurrencyAmount);
        Assert.Equal(1, _completed);
    }

    [Fact]
    public void No_thanks_pays_exactly_the_earned_amount_whatever_the_gauge_showed()
    {
        Start(ads: true);
        PlayerData.CurrencyAmount = 0;
        Open(120);
        _run.Seconds(2.5f);
        // Even the smallest expected multiplier doubles the amount, 120 x 2 = 240, so a refusal
        // that paid the gauge's amount could not pass as 120.
        Assert.True(_panel.ResultEarnedAmount >= 240, "the gauge multiplies the amount");

        _panel.RejectButton!.InvokeClick();
        Finish();

        Assert.Equal(120f, PlayerData.CurrencyAmount);
    }

    [Fact]
    public void A_watched_video_pays_the_amount_the_gauge_froze_at()
    {
        Start(ads: true, videos: true);
        PlayerData.CurrencyAmount = 0;
        Open(100);
        _run.Seconds(0.37f);

        _panel.ClaimButton!.InvokeClick();
        // Read right after the click, which must stop the gauge; the same value is expected once
        // the video is over and again in the payout.
        int frozen = _panel.ResultEarnedAmount;
        _run.FinishVideo();
        Assert.Equal(frozen, _panel.ResultEarnedAmount);
        Finish();

        Assert.Equal(frozen, (int)PlayerData.CurrencyAmount);
        Assert.True(frozen >= 200);
    }

    [Fact]
    public void The_no_thanks_button_grows_in_two_seconds_after_the_first_opening_only()
    {
        Start(ads: true);
        Open(100);
        Assert.Equal(0f, _panel.RejectButton!.Transform.LocalScale.X);
        _run.Seconds(1.5f);
        Assert.Equal(1f, _panel.RejectButton.Transform.LocalScale.X, 3);

        _panel.RejectButton.InvokeClick();
        Finish();
        // Switching to another panel closes this one, so the next ChangePanel is a real second
        // opening.
        _panels.ChangePanel("Other");
        _run.Seconds(0.5f);
        Open(100);

        // Only the second inside Open has passed, a moment at which the first opening still had
        // the button at zero scale.
        Assert.Equal(1f, _panel.RejectButton.Transform.LocalScale.X, 3);
        Assert.True(_panel.RejectButton.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_record_that_is_not_a_game_over_record_opens_nothing()
    {
        Start(ads: false);

        // The name matches but the type is the base record, and the call goes straight to the
        // panel, so the panel itself has to turn it down.
        _panel.Open(new PanelParams("GameOverPanel"));

        Assert.False(_panel.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(-50f, 2)]
    [InlineData(50f, 3)]
    [InlineData(500f, 5)]
    public void The_gauge_gives_the_first_field_to_its_right_or_the_last_field(float gaugeX, int expected)
    {
        Start(ads: false);
        var fields = new List<MultiplierField>();
        int[] values = [2, 3, 5];
        for (int i = 0; i < values.Length; i++)
        {
            var field = new SceneObject("F" + i);
            UiRect rect = field.AddComponent<UiRect>();
            // The fields stand at x = 0, 100 and 200 with the values 2, 3 and 5. A gauge at 50 has
            // the field at 100 next on its right and gives 3; at 500 nothing lies to the right, so
            // the last value, 5, is used.
            field.Transform.Position = new Vector3(i * 100f, 0f, 0f);
            fields.Add(new MultiplierField(rect, null, values[i]));
        }

        Assert.Equal(expected, GameOverPanel.MultiplierAt(gaugeX, fields));
    }

    [Fact]
    public void The_gauge_s_amount_and_the_count_down_read_as_before_and_allocate_nothing_once_warm()
    {
        Start(ads: true);
        // A first level's end warms the panel.
        Open(12345);
        _panel.RejectButton!.InvokeClick();
        Finish();
        _panels.ChangePanel("Other");
        _run.Seconds(0.5f);

        Open(12345);
        var gauge = CountedTexts.Watch(Frame, 60, out long whileSweeping, () => MultipliedText);
        _panel.RejectButton.InvokeClick();
        // One frame outside the measurement takes whatever the click itself allocates, so the
        // count below covers only the running count-down.
        Frame();
        var count = CountedTexts.Watch(Frame, 40, out long whileCounting, () => _panel.EarnedAmountText!.Text);

        Assert.Equal(0, whileSweeping);
        Assert.Equal(0, whileCounting);
        // The short text of a whole multiple of the amount, through more than one field.
        CountedTexts.Amounts(gauge[0]);
        // The multiples are formatted here, after the measuring, so that their strings do not add
        // to the measured frames.
        string[] multiples = [.. Enumerable.Range(1, 10).Select(m => KiloFormatter.KiloFormat(m * 12345))];
        Assert.All(gauge[0], text => Assert.Contains(text, multiples));
        Assert.True(gauge[0].Distinct().Count() > 1, "the gauge never crossed a field");
        var counted = CountedTexts.Amounts(count[0]);
        Assert.True(counted.Distinct().Count() > 5, "the amount did not count: " + string.Join(", ", counted));
        Assert.All(counted, amount => Assert.InRange(amount, 0, 12345));
        // Texts with and without the K show that the count-down passed the change from short form
        // to plain digits, where the formatting takes another path.
        Assert.Contains(count[0], text => text.EndsWith('K'));
        Assert.Contains(count[0], text => !text.EndsWith('K'));
        // The warm-up round already completed once, so the second completion is the one to wait
        // for.
        Assert.True(_run.Host.StepUntil(() => _completed == 2, 10f), "the panel never completed");
        Assert.Equal("0", _panel.EarnedAmountText!.Text);
    }

    private string MultipliedText => _panel.SceneObject.FindChild("AdGroup/MultipliedAmount")!.GetComponent<UiText>()!.Text;

    /// <summary>
    /// Advances by one default frame time, so that Watch reads the texts at the finest step.
    /// </summary>
    private void Frame() => _run.Seconds(HeadlessHost.DefaultDelta);
}
