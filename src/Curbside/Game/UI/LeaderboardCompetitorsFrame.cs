/*
 * Animates a climb in the league table with a fixed set of rows, reused as they wrap.
 * UpdateProgress picks the player's slot and fills in the standing before the climb.
 * ReorderCompetitors then chains the swell, the scroll and the shrink from the values
 * UpdateProgress stored, so it must run second. Rows report each wrap through SentToTop and get a
 * new competitor there. A scroll can leave the rows out of array order, which Reset undoes before
 * the next climb.
 */
using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Tweening;

namespace Curbside.Game.UI;

/// <summary>
/// The five-row window of the league table around the player. On a climb the player's row swells and stays put
/// while the other rows scroll down past it, wrap to the top with new competitors, and end one place each.
/// </summary>
public sealed class LeaderboardCompetitorsFrame : Component
{
    public const float CompetitorElementScaleAmount = 1.1f;
    public const float CompetitorElementScaleTime = 0.5f;
    public const float CompetitorElementHeight = 47.0f;
    public const float GapBetweenCompetitorElements = 8.5f;
    /// <summary>
    /// Row height plus gap: 47 + 8.5 = 55.5.
    /// </summary>
    public const float OneUnitMovementAmount = 55.5f;
    /// <summary>
    /// Two and a half units (2.5 * 55.5), used as plus and minus bounds, so one full cycle is
    /// 277.5, or five units.
    /// </summary>
    public const float BottomToTopTransferringGap = 138.75f;
    public const float CompetitorElementCountAboveTheFirstPosition = 1.0f;

    [LevelValue]
    private LeaderboardDatabase? _database;

    [LevelValue]
    private LeaderboardCompetitorElement[] _competitorElements = [];

    private LeaderboardCompetitorElement? _playerElement;
    private float _reorderingTime;
    private int _progressAmount;
    private int _playerNewPosition;
    private int _playerArrayPosition;
    private readonly Action<LeaderboardCompetitorElement> _sentToTop;

    public LeaderboardCompetitorsFrame() => _sentToTop = OnSentToTop;

    /// <summary>Raised when a climb's animation has finished.</summary>
    public event Action? OrderingCompleted;

    public IReadOnlyList<LeaderboardCompetitorElement> Rows => _competitorElements;

    public LeaderboardCompetitorElement? PlayerElement => _playerElement;

    /// <summary>Lays the rows out for a climb from <paramref name="playerCurrentPosition"/> by <paramref name="progressAmount"/> places.</summary>
    public void UpdateProgress(int playerCurrentPosition, float movementTime, int progressAmount)
    {
        _reorderingTime = movementTime;
        _progressAmount = progressAmount;
        _playerNewPosition = playerCurrentPosition - progressAmount;
        // The slot follows the place after the climb: places 1 and 2 give index 1, place 3 and
        // beyond give index 2, the middle of five.
        _playerArrayPosition = Math.Clamp(_playerNewPosition, 2, 3) - 1;
        int n = _competitorElements.Length;
        for (int k = 0; k < n; k++)
        {
            LeaderboardCompetitorElement row = _competitorElements[k];
            bool isPlayer = k == _playerArrayPosition;
            row.SetIsPlayer(isPlayer);
            if (isPlayer)
            {
                _playerElement = row;
                // Makes the row the last sibling; the subtraction binds before ??, so a row
                // without a parent gets 0.
                row.SceneObject.SiblingIndex = row.SceneObject.Parent?.Children.Count - 1 ?? 0;
            }

            row.SetElementMask(!isPlayer);
            row.SetOuterFrame(_playerNewPosition == 1);
            string name = _database?.GetName(isPlayer) ?? (isPlayer ? LeaderboardDatabase.PlayerName : string.Empty);
            string flag = _database?.GetFlag(isPlayer) ?? string.Empty;
            // Numbers are those before the climb: from place 10 with the player at index 2, five
            // rows read 8 to 12.
            row.SetData(name, playerCurrentPosition + k - _playerArrayPosition, flag);
        }
    }

    /// <summary>Plays the climb: swell the player's row, scroll the others, settle.</summary>
    public void ReorderCompetitors()
    {
        LeaderboardCompetitorElement? player = _playerElement;
        if (player is null)
        {
            // With no player row there is nothing to animate, but listeners still wait for the
            // event.
            OrderingCompleted?.Invoke();
            return;
        }

        Transform target = player.Transform;
        Tween.Scale(target, CompetitorElementScaleAmount, CompetitorElementScaleTime)
            .SetEase(Ease.Linear)
            .OnComplete(() =>
            {
                StartScroll();
                // Started together with the scroll and delayed by its length, so the row shrinks
                // only once the others have settled.
                Tween.Scale(target, 1f, CompetitorElementScaleTime)
                    .SetEase(Ease.Linear)
                    .SetDelay(_reorderingTime)
                    .OnComplete(() =>
                    {
                        OrderingCompleted?.Invoke();
                        player.SetElementMask(true);
                    });
            });
    }

    /// <summary>Every row back to its first place.</summary>
    public void Reset()
    {
        for (int i = 0; i < _competitorElements.Length; i++)
        {
            // A scale tween left running would overwrite the scale that the row's own Reset sets
            // to 1.
            Tween.Kill(_competitorElements[i].Transform);
            _competitorElements[i].Reset();
        }
    }

    protected override void OnEnabled()
    {
        for (int i = 0; i < _competitorElements.Length; i++)
        {
            _competitorElements[i].SentToTop += _sentToTop;
        }
    }

    protected override void OnDisabled()
    {
        for (int i = 0; i < _competitorElements.Length; i++)
        {
            _competitorElements[i].SentToTop -= _sentToTop;
        }
    }

    private void StartScroll()
    {
        int n = _competitorElements.Length;
        if (n == 0)
        {
            return;
        }

        _playerElement?.UpdatePosition(_playerNewPosition, _reorderingTime);
        int a = _progressAmount;
        for (int g = 0; g < n; g++)
        {
            if (g == _playerArrayPosition)
            {
                continue;
            }

            LeaderboardCompetitorElement row = _competitorElements[g];
            int distance = ((_playerArrayPosition - g) % n + n) % n;
            // The player's slot is skipped, so a row that would land on it or pass it in the last
            // partial cycle moves one unit more and drops one place. For a climb from 10 to 3 (a =
            // 7, n = 5, player at index 2), index 0 has distance 2 <= 2: place 8 becomes 9, it
            // moves eight units, wraps once and ends as 4, just below the player. Index 3 has
            // distance 4, moves seven units, wraps twice and goes from 11 to 1.
            int m = distance <= a % n ? 1 : 0;
            if (m == 1)
            {
                row.SetData(row.DisplayName, row.Position + 1, row.Flag);
            }

            float amount = (a * (2f * BottomToTopTransferringGap) / n) + (m * OneUnitMovementAmount);
            row.StartMoving(amount, _reorderingTime, -BottomToTopTransferringGap, BottomToTopTransferringGap);
        }
    }

    private void OnSentToTop(LeaderboardCompetitorElement row)
    {
        string name = _database?.GetName(false) ?? row.DisplayName;
        string flag = _database?.GetFlag(false) ?? row.Flag;
        // A wrap carries the row past the whole window, so its place drops by the row count, such
        // as 9 to 4.
        row.SetData(name, row.Position - _competitorElements.Length, flag);
    }
}
