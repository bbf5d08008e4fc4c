using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Timing;
using Curbside.Engine.UI;
using Curbside.Persistence;

namespace Curbside.Game.UI;

/// <summary>
/// The made-up league table of the game-over panel: after each level the player climbs a random number of places,
/// and at first place moves up to the next league. Only the league index and the position are saved.
/// </summary>
public sealed class LeaderboardTableElement : Component
{
    public const float PlayerElementMoveMinTime = 0.5f;
    public const float PlayerElementMoveMaxTime = 2.0f;
    public const string LeagueIndexStatKey = "LeaderboardLeagueTypeIndex";

    [LevelValue]
    private LeaderboardCompetitorsFrame? _competitorsFrame;

    [LevelValue]
    private LeaderboardLeagueIndicatorElement[] _leagueIndicatorElements = [];

    [LevelValue]
    private UiText? _leagueIndicatorText;

    [LevelValue]
    private LeagueData[] _leagueData = [];

    private int _playerCurrentPosition;
    private int _progressAmount;
    private int _currentLeagueDataIndex;
    private LeagueData? _currentLeagueData;
    private bool _isCompleted;
    private readonly Action _orderingCompleted;

    public LeaderboardTableElement() => _orderingCompleted = OnOrderingCompleted;

    /// <summary>Raised when a climb's animation has finished.</summary>
    public event Action? ProgressUpdateCompleted;

    public IReadOnlyList<LeagueData> LeagueData => _leagueData;

    public LeaderboardCompetitorsFrame? CompetitorsFrame => _competitorsFrame;

    public int ProgressAmount => _progressAmount;

    public int CurrentLeagueIndex => _currentLeagueDataIndex;

    /// <summary>Seconds the scroll takes for a gain: 0.5 s for one place up to 2 s for twenty or more.</summary>
    public static float MoveTime(int gain) =>
        PlayerElementMoveMinTime + ((Math.Clamp(gain, 1, 20) - 1) * (PlayerElementMoveMaxTime - PlayerElementMoveMinTime) / 19f);

    /// <summary>Places gained: a draw from the league's range, stopped at first place.</summary>
    public static int Gain(int position, int drawn) => position - drawn < 2 ? Math.Max(position - 1, 0) : drawn;

    public void Initialize()
    {
        if (!PlayerStats.HasStat(LeagueIndexStatKey) && _leagueData.Length > 0)
        {
            PlayerData.LeaderboardLeagueIndex = 0;
            PlayerData.LeaderboardPosition = _leagueData[0].PlayerCount;
        }
    }

    /// <summary>The last league is won: the player stands first in it (as the last refresh found it).</summary>
    public bool IsLeagueCompleted => _isCompleted;

    private bool IsCompleted(int league, int position) => league + 1 >= _leagueData.Length && position == 1;

    /// <summary>Promotes when due, sets the cups, draws this level's gain and lays the rows out.</summary>
    public void UpdateLeaderboard()
    {
        if (_leagueData.Length == 0)
        {
            return;
        }

        int position = PlayerData.LeaderboardPosition;
        int league = PlayerData.LeaderboardLeagueIndex;

        // The completed check reads the saved standing, so a restart at the top of the last league cannot promote
        // past the last league.
        if (position == 1 && !IsCompleted(league, position))
        {
            // League and entry place are written together: a save before the climb plays must not come back as
            // first place in the new league, which would promote again.
            league = Math.Min(league + 1, _leagueData.Length - 1);
            position = Math.Max(_leagueData[league].PlayerCount, 1);
            PlayerData.LeaderboardLeagueIndex = league;
            PlayerData.LeaderboardPosition = position;
        }

        league = Math.Clamp(league, 0, _leagueData.Length - 1);
        _currentLeagueDataIndex = league;
        _currentLeagueData = _leagueData[league];
        for (int i = 0; i < _leagueIndicatorElements.Length; i++)
        {
            LeaderboardLeagueIndicatorElement cup = _leagueIndicatorElements[i];
            if (cup is null)
            {
                continue;
            }

            cup.SetState(i < league ? LeagueIndicatorState.Passed : i == league ? LeagueIndicatorState.Current : LeagueIndicatorState.Locked);
        }

        if (_leagueIndicatorText != null)
        {
            _leagueIndicatorText.Text = _currentLeagueData.LeagueName + " LEAGUE";
        }

        int min = Math.Min(_currentLeagueData.MINProgressAmount, _currentLeagueData.MAXProgressAmount);
        int max = Math.Max(_currentLeagueData.MINProgressAmount, _currentLeagueData.MAXProgressAmount);
        _progressAmount = Gain(position, GameRandom.Range(min, max + 1));
        _playerCurrentPosition = position;
        _isCompleted = IsCompleted(league, position);
        _competitorsFrame?.UpdateProgress(position, MoveTime(_progressAmount), _progressAmount);
    }

    /// <summary>Saves the new position and plays the climb; nothing once the last league is won.</summary>
    public void PlayUpdateAnimation()
    {
        if (_isCompleted || _leagueData.Length == 0)
        {
            return;
        }

        _playerCurrentPosition -= _progressAmount;
        PlayerData.LeaderboardPosition = _playerCurrentPosition;
        if (_competitorsFrame is null)
        {
            ProgressUpdateCompleted?.Invoke();
            return;
        }

        _competitorsFrame.OrderingCompleted -= _orderingCompleted;
        _competitorsFrame.OrderingCompleted += _orderingCompleted;
        _competitorsFrame.ReorderCompetitors();
    }

    public void Reset() => _competitorsFrame?.Reset();

    private void OnOrderingCompleted()
    {
        if (_competitorsFrame != null)
        {
            _competitorsFrame.OrderingCompleted -= _orderingCompleted;
        }

        ProgressUpdateCompleted?.Invoke();
    }
}
