namespace Curbside.Game.Core;

/// <summary>
/// The welcome-back panel as the level start sees it: a component somewhere in the interface that shows the income
/// earned while the game was closed. The level waits until the panel's object is shown, then calls <see cref="Show"/>.
/// </summary>
public interface IWelcomeBackPanel
{
    void Show();
}
