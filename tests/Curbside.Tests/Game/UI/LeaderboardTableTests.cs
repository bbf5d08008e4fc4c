/*
 * Builds a five-row leaderboard and three league cups by hand, then checks places, promotion,
 * saving and scrolling. The constructor wires the private fields while the root is inactive and
 * activates it last. A test sets the league and place in PlayerData, calls UpdateLeaderboard to
 * work out the rows and the coming gain, and then PlayUpdateAnimation to save the new place and
 * scroll. The rows trade heights as they scroll, so Texts reads them by height and not by array
 * index.
 */
using Curbside.Engine.Scenes;
using Curbside.Engine.UI;
using Curbside.Game.UI;
using Curbside.Persistence;
using static Curbside.Tests.Ads.AdsRun;

namespace Curbside.Tests.Game.UI;

public sealed class LeaderboardTableTests : IDisposable
{
    /// <summary>
    /// Row heights from top to bottom, 55.5 apart with the middle row at zero. The constructor
    /// places the rows from this table and Texts looks them up by it, so both must keep using the
    /// same numbers.
    /// </summary>
    private static readonly float[] RowHeights = [111f, 55.5f, 0f, -55.5f, -111f];

    private readonly UpgradeRun _run = new();
    private readonly LeaderboardTableElement _table;
    private readonly LeaderboardCompetitorElement[] _rows = new LeaderboardCompetitorElement[5];
    private readonly LeaderboardLeagueIndicatorElement[] _cups = new LeaderboardLeagueIndicatorElement[3];

    public LeaderboardTableTests()
    {
        var root = new SceneObject("LeagueTable");
        root.AddComponent<UiRect>();
        // Kept inactive until the fields below are set, so that activation does not meet a
        // half-wired table.
        root.SetActive(false);
        _table = root.AddComponent<LeaderboardTableElement>();
        LeaderboardDatabase database = root.AddComponent<LeaderboardDatabase>();
        var frameObject = new SceneObject("Frame");
        frameObject.SetParent(root);
        frameObject.AddComponent<UiRect>();
        LeaderboardCompetitorsFrame frame = frameObject.AddComponent<LeaderboardCompetitorsFrame>();
        for (int i = 0; i < 5; i++)
        {
            var rowObject = new SceneObject("Row" + i);
            rowObject.SetParent(frameObject);
            UiRect rect = rowObject.AddComponent<UiRect>();
            rect.AnchoredPosition = new System.Numerics.Vector2(0f, -RowHeights[i]);
            LeaderboardCompetitorElement row = rowObject.AddComponent<LeaderboardCompetitorElement>();
            // SetField takes field names as strings, so renaming one of these private fields
            // breaks the fixture at run time and not at compile time.
            SetField(row, "_playerNameText", Child(rowObject, "Name").AddComponent<UiText>());
            SetField(row, "_playerPositionText", Child(rowObject, "Position").AddComponent<UiText>());
            SetField(row, "_outerFrame", Child(rowObject, "Frame").AddComponent<UiImage>());
            SetField(row, "_countryFlag", Child(rowObject, "Flag").AddComponent<UiImage>());
            SetField(row, "_selfRectTransform", rect);
            SetField(row, "_outerFrameForFirstPosition", "first");
            SetField(row, "_outerFrameForNonFirstPosition", "other");
            _rows[i] = row;
        }

        for (int i = 0; i < _cups.Length; i++)
        {
            LeaderboardLeagueIndicatorElement cup = Child(root, "Cup" + i).AddComponent<LeaderboardLeagueIndicatorElement>();
            SetField(cup, "_enabledCupImage", Child(cup.SceneObject, "On").AddComponent<UiImage>());
            SetField(cup, "_disabledCupImage", Child(cup.SceneObject, "Off").AddComponent<UiImage>());
            _cups[i] = cup;
        }

        SetField(frame, "_database", database);
        SetField(frame, "_competitorElements", _rows);
        SetField(_table, "_competitorsFrame", frame);
        SetField(_table, "_leagueIndicatorElements", _cups);
        SetField(_table, "_leagueIndicatorText", Child(root, "LeagueName").AddComponent<UiText>());
        // Minimum and maximum gain are equal in each league, which fixes the climb at 3, 5 or 25
        // places, and the tests count on those numbers. PlayerCount doubles as the entry place:
        // joining SILVER puts the player at #80.
        SetField(_table, "_leagueData", new[]
        {
            new LeagueData { LeagueName = "BRONZE", PlayerCount = 50, MINProgressAmount = 3, MAXProgressAmount = 3 },
            new LeagueData { LeagueName = "SILVER", PlayerCount = 80, MINProgressAmount = 5, MAXProgressAmount = 5 },
            new LeagueData { LeagueName = "GOLD", PlayerCount = 10, MINProgressAmount = 25, MAXProgressAmount = 25 },
        });
        root.SetActive(true);
        _run.Host.Step();
    }

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Returns the place labels from top to bottom, with "YOU " before the player's. A row must
    /// stand within 0.5 of a listed height; if none does, FindIndex gives -1 and the indexing
    /// throws, so call this only while the rows are at rest.
    /// </summary>
    private string[] Texts()
    {
        var texts = new string[5];
        for (int i = 0; i < 5; i++)
        {
            // Read the rows top to bottom by where they stand now.
            int index = Array.FindIndex(_rows, r => MathF.Abs(r.Height - RowHeights[i]) < 0.5f);
            LeaderboardCompetitorElement row = _rows[index];
            texts[i] = (row.IsPlayer ? "YOU " : "") + row.PositionText;
        }

        return texts;
    }

    /// <summary>
    /// Refreshes, plays the climb and waits four seconds, well beyond the two-second cap on the
    /// scroll time.
    /// </summary>
    private void Climb()
    {
        _table.UpdateLeaderboard();
        _table.PlayUpdateAnimation();
        _run.Seconds(4f);
    }

    [Fact]
    public void A_fresh_install_enters_the_first_league_at_its_entry_place()
    {
        // Minus one means that no league has been entered yet; the first refresh turns it into
        // league 0 at place 50.
        Assert.Equal(-1, PlayerData.LeaderboardLeagueIndex);
        _table.Initialize();

        _table.UpdateLeaderboard();

        Assert.Equal(0, PlayerData.LeaderboardLeagueIndex);
        Assert.Equal("YOU #50", Texts()[2]);
        Assert.Equal(LeagueIndicatorState.Current, _cups[0].State);
        Assert.Equal(LeagueIndicatorState.Locked, _cups[1].State);
    }

    [Fact]
    public void A_climb_of_three_from_tenth_scrolls_the_rows_past_the_player_and_saves_seventh()
    {
        PlayerData.LeaderboardLeagueIndex = 0;
        PlayerData.LeaderboardPosition = 10;

        _table.UpdateLeaderboard();
        // The player starts in the middle row with two neighbours on each side.
        Assert.Equal(["#8", "#9", "YOU #10", "#11", "#12"], Texts());
        _table.PlayUpdateAnimation();
        // The new place, 10 - 3 = 7, is stored as soon as the animation starts, before any row has
        // scrolled.
        Assert.Equal(7, PlayerData.LeaderboardPosition);
        _run.Seconds(4f);

        Assert.Equal(["#5", "#6", "YOU #7", "#8", "#9"], Texts());
    }

    [Fact]
    public void A_gain_past_first_place_stops_there_with_the_first_place_frame()
    {
        PlayerData.LeaderboardLeagueIndex = 1;
        PlayerData.LeaderboardPosition = 4;

        _table.UpdateLeaderboard();

        // SILVER's gain is 5, but from place 4 only three places remain above, so the gain is cut
        // to 4 - 1 = 3.
        Assert.Equal(3, _table.ProgressAmount);
        Assert.True(_rows[1].IsPlayer);
        Assert.Equal("#3", _rows[0].PositionText);
        // Climb refreshes a second time before animating. That is harmless because a refresh
        // leaves the place at 4 and the gain is fixed, so the climb still ends at 1.
        Climb();
        Assert.Equal(1, PlayerData.LeaderboardPosition);
        // The player stays in the second row, so the row above first place counts on down to #0.
        Assert.Equal(["#0", "YOU #1", "#2", "#3", "#4"], Texts());
    }

    [Fact]
    public void First_place_in_a_league_that_is_not_the_last_promotes_at_the_next_refresh()
    {
        PlayerData.LeaderboardLeagueIndex = 0;
        PlayerData.LeaderboardPosition = 1;

        _table.UpdateLeaderboard();

        Assert.Equal(1, PlayerData.LeaderboardLeagueIndex);
        Assert.Equal(LeagueIndicatorState.Passed, _cups[0].State);
        Assert.Equal(LeagueIndicatorState.Current, _cups[1].State);
        // The player's row is searched for by its flag because its index depends on the place and
        // the gain.
        Assert.Equal("#80", Array.Find(_rows, r => r.IsPlayer)!.PositionText);
    }

    // The new league was saved at once but the new position only after the panel's drop: a save or quit in that
    // gap came back as first place in the new league, and the next refresh skipped a whole league.
    [Fact]
    public void A_save_between_promotion_and_climb_keeps_the_new_league_and_its_entry_place_together()
    {
        PlayerData.LeaderboardLeagueIndex = 0;
        PlayerData.LeaderboardPosition = 1;

        _table.UpdateLeaderboard();
        PlayerStats.SaveDirtyStats();
        // Read from the store and not from PlayerData, to see what a restart would load. League 1
        // must come with place 80; paired with place 1 it would promote again.
        Assert.Equal(1, Prefs.Store.GetInt(StatKeys.LeaderboardLeagueTypeIndex));
        Assert.Equal(80, Prefs.Store.GetInt(StatKeys.LeaderboardPosition));

        _table.UpdateLeaderboard(); // the next game-over, the climb never played
        Assert.Equal(1, PlayerData.LeaderboardLeagueIndex);
        Assert.Equal("#80", Array.Find(_rows, r => r.IsPlayer)!.PositionText);
    }

    [Fact]
    public void After_a_restart_at_the_top_of_the_last_league_the_table_stays_put_instead_of_failing()
    {
        // Index 2 is the last of the three leagues, so first place has nowhere to promote to: the
        // gain is 0 in spite of GOLD's 25, and the league counts as completed.
        PlayerData.LeaderboardLeagueIndex = 2;
        PlayerData.LeaderboardPosition = 1;

        _table.UpdateLeaderboard();
        _table.PlayUpdateAnimation();
        _run.Seconds(3f);

        Assert.Equal(2, PlayerData.LeaderboardLeagueIndex);
        Assert.Equal(1, PlayerData.LeaderboardPosition);
        Assert.True(_table.IsLeagueCompleted);
        Assert.Equal(0, _table.ProgressAmount);
        Assert.Equal([LeagueIndicatorState.Passed, LeagueIndicatorState.Passed, LeagueIndicatorState.Current], Array.ConvertAll(_cups, c => c.State));
    }

    /// <summary>
    /// The time is held at both ends: a gain of 0 gets the same half second as 1, and 25 gets the
    /// same two seconds as 20.
    /// </summary>
    [Theory]
    [InlineData(1, 0.5f)]
    [InlineData(20, 2.0f)]
    [InlineData(25, 2.0f)]
    [InlineData(0, 0.5f)]
    public void The_scroll_time_grows_with_the_gain_from_half_a_second_to_two(int gain, float seconds) =>
        Assert.Equal(seconds, LeaderboardTableElement.MoveTime(gain), 4);

    [Fact]
    public void Unknown_or_empty_country_codes_fall_back_to_the_default_flag()
    {
        var container = new CountryFlagsContainer();
        SetField(container, "_defaultFlag", "plain");
        // The only entry, which makes the random pick below certain to be "tr". Its key is lower
        // case while the lookup asks for "TR", so case must not matter.
        container.Flags.Add("tr", "flag_tr");

        Assert.Equal("flag_tr", container.GetFlag("TR"));
        Assert.Equal("plain", container.GetFlag("zz"));
        Assert.Equal("plain", container.GetFlag(""));
        Assert.Equal("tr", container.GetRandomCountryCode());
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.SetParent(parent);
        return child;
    }
}
