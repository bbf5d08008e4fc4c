/*
 * Shows a league's standing by switching four images on or off. The league table calls SetState on
 * every refresh, and each call sets all four, so nothing lingers from the previous state.
 */
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.UI;

namespace Curbside.Game.UI;

/// <summary>One league's cup above the league table: locked, current or passed.</summary>
public sealed class LeaderboardLeagueIndicatorElement : Component
{
    [LevelValue]
    private UiImage? _background;

    [LevelValue]
    private UiImage? _outerFrame;

    [LevelValue]
    private UiImage? _disabledCupImage;

    [LevelValue]
    private UiImage? _enabledCupImage;

    [LevelValue]
    public string LeagueName = string.Empty;

    public LeagueIndicatorState State { get; private set; }

    public void SetState(LeagueIndicatorState state)
    {
        State = state;
        Show(_background, state == LeagueIndicatorState.Current);
        Show(_outerFrame, state == LeagueIndicatorState.Current);
        // Passed and Current share this cup; only the background and frame tell them apart.
        Show(_enabledCupImage, state != LeagueIndicatorState.Locked);
        Show(_disabledCupImage, state == LeagueIndicatorState.Locked);
    }

    /// <summary>
    /// An image that is not assigned is skipped.
    /// </summary>
    private static void Show(UiImage? image, bool show) => image?.SceneObject.SetActive(show);
}
