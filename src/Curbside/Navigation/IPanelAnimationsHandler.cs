namespace Curbside.Navigation;

/// <summary>A panel that tells the popup manager its own entrance animations are still running.</summary>
public interface IPanelAnimationsHandler
{
    /// <summary>Raised when every animation of the panel has finished; the flag says whether they were skipped.</summary>
    event Action<bool> AllAnimationsFinished;

    bool IsAnimationsFinished();
}
