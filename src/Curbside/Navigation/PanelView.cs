using Curbside.Foundation;

namespace Curbside.Navigation;

/// <summary>Base of every full-screen panel. It never reports its own opening; derived panels may.</summary>
public abstract class PanelView : ContentBase
{
    private static readonly ZelLog PanelLog = new("PanelView", DebugLevels.Info);

    private PanelParams? _panelParams;

    protected ZelLog Log => PanelLog;

    /// <summary>The record of the latest opening.</summary>
    protected PanelParams? Parameters => _panelParams;

    public void OpenPanel(PanelParams panelParams)
    {
        _panelParams = panelParams;
        Open(panelParams);
    }

    public virtual void Open(PanelParams panelParams)
    {
        Initialize(panelParams);
        InternalActivateContent();
    }

    public void ClosePanel()
    {
        Close();
        OnClosed();
    }

    /// <summary>A shallow copy of the stored record, of its own type.</summary>
    public PanelParams? GetParameters() => _panelParams?.CreateShallowCopy();
}
