using Curbside.Engine.Scenes;

namespace Curbside.Persistence.Killer;

/// <summary>Forwards pause and quit to the stat store, as the game root does.</summary>
public sealed class SaveOnPause : Component
{
    protected override void ApplicationPaused(bool paused) => PlayerStats.OnPauseStateChanged(paused);

    protected override void ApplicationQuitting() => PlayerStats.OnAppQuit();
}
