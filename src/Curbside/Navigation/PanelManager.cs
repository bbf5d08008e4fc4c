using Curbside.Foundation;

namespace Curbside.Navigation;

/// <summary>Shows one panel at a time; <see cref="ChangePanel(PanelParams)"/> swaps them.</summary>
public class PanelManager : ContentManagerBase
{
    private static readonly ZelLog PanelManagerLog = new("PanelManager", DebugLevels.Info);

    /// <summary>The panel that closed last.</summary>
    public PanelView? PreviousPanelView { get; set; }

    public PanelView? ActivePanelView => ActiveView as PanelView;

    protected override ZelLog Log => PanelManagerLog;

    public PanelView? Open(string contentType) => Open(new PanelParams(contentType));

    /// <summary>Opens the record's panel; refused while another panel is open (use <see cref="ChangePanel(PanelParams)"/>).</summary>
    public virtual PanelView? Open(PanelParams panelParams)
    {
        ArgumentNullException.ThrowIfNull(panelParams);
        if (ActiveView != null)
        {
            Log.Error(ActiveView.ContentType + " is ALREADY opened. Close it or use ChangePanel");
            return null;
        }

        Log.Debug("Opening Panel: " + panelParams.ContentType);
        if (Initialize(panelParams) is null)
        {
            return null;
        }

        PanelView? view = ActivePanelView;
        if (view is null)
        {
            // A view that is not a panel cannot be opened here; leave the manager as it was.
            Log.Error(panelParams.ContentType + " is not a panel view!");
            ActiveView = null;
            ActiveParams = null;
            return null;
        }

        view.OpenPanel(panelParams);
        return view;
    }

    public void ChangePanel(string contentType) => ChangePanel(new PanelParams(contentType));

    /// <summary>
    /// Replaces the active panel: it closes at once and the new one opens one fixed step later; with none open the
    /// new one opens now; the panel already shown is left alone.
    /// </summary>
    public void ChangePanel(PanelParams panelParams)
    {
        ArgumentNullException.ThrowIfNull(panelParams);
        if (ActiveView != null && string.Equals(ActiveView.ContentType, panelParams.ContentType, StringComparison.Ordinal))
        {
            return;
        }

        Log.Debug("Changing Panel To: " + panelParams.ContentType);
        CloseAndDo(() => Open(panelParams));
    }

    public PanelView? GetPanelView(string contentType)
    {
        if (!Definitions.TryGetValue(contentType, out ContentBase? view))
        {
            throw new ArgumentException(string.Format("Content type {0} is not defined as a panel!", contentType), nameof(contentType));
        }

        return view as PanelView;
    }

    /// <summary>Closes the active panel at once: it hides and reports its closing before this returns.</summary>
    public override void Close()
    {
        base.Close();
        if (ActiveView is { } view)
        {
            Log.Debug("Closing Panel: " + view.ContentType);
            view.Close();
            view.OnClosed();
        }
    }

    protected override void ContentClosed(bool isSuccess)
    {
        if (ActivePanelView is { } panel)
        {
            PreviousPanelView = panel;
            Log.Debug("Panel Closed: " + panel.ContentType);
        }

        base.ContentClosed(isSuccess);
    }
}
