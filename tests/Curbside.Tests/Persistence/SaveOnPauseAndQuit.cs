using Curbside.Engine.Scenes;
using Curbside.Persistence;

namespace Curbside.Tests.Persistence;

/// <summary>What the game root does for the stat store when the application pauses and quits.</summary>
internal sealed class SaveOnPauseAndQuit : Component
{
    protected override void ApplicationPaused(bool paused) => PlayerStats.OnPauseStateChanged(paused);

    protected override void ApplicationQuitting() => PlayerStats.OnAppQuit();
}
