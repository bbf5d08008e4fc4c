using System.Collections;
using Curbside.Engine.Routines;
using Curbside.Engine.Templates;

namespace Curbside.Navigation.Demos;

/// <summary>An asynchronous popup whose content is ready after a while, so the demonstration shows it opening.</summary>
public sealed class MyDelayedAsyncPopup : MyAsyncPopup
{
    [LevelValue("LoadSeconds")]
    private float _loadSeconds = 1.5f;

    protected override IEnumerator InitializeContent()
    {
        IsInitialized = false;
        yield return Wait.RealSeconds(_loadSeconds);
        IsInitialized = true;
    }
}
