using System.Globalization;
using Curbside.Engine.Templates;
using Curbside.Engine.UI;
using Curbside.Navigation;
using Curbside.Persistence;

namespace Curbside.Game.UI;

/// <summary>The HUD panel of a running zone: the player's level, the money counter and the controls.</summary>
public sealed class InGamePanel : PanelView
{
    [LevelValue("LevelText")]
    private UiText? _levelText;

    public override void Open(PanelParams panelParams)
    {
        if (_levelText != null)
        {
            _levelText.Text = string.Format(CultureInfo.InvariantCulture, "LEVEL {0}", PlayerData.PlayerLevel);
        }

        base.Open(panelParams);
    }
}
