using Curbside.Foundation;

namespace Curbside.Navigation;

/// <summary>The topmost layer: one overlay at a time over panels and popups.</summary>
public class OverlayManager : ContentManagerBase
{
    private static readonly ZelLog OverlayLog = new("ContentManagerBase", DebugLevels.Info);

    public OverlayView? PreviousOverlayView { get; set; }

    public OverlayView? ActiveOverlayView => ActiveView as OverlayView;

    protected override ZelLog Log => OverlayLog;

    /// <summary>Opens an animated overlay; refused while another overlay is active.</summary>
    public OverlayView? Open(string contentType)
    {
        if (ActiveOverlayView is { } active)
        {
            Log.Error(string.Format("Can NOT open {0} overlay because {1} is ALREADY active!", contentType, active.ContentType));
            return null;
        }

        return Open(new OverlayParams(contentType, ignoreCloseButton: false, showBackgroundImage: true, animationEnabled: true));
    }

    /// <summary>
    /// Opens the record's overlay even over an active one: the new one becomes active and the other stays on screen.
    /// </summary>
    public virtual OverlayView? Open(OverlayParams overlayParams)
    {
        ArgumentNullException.ThrowIfNull(overlayParams);
        Log.Debug("Opening Overlay: " + overlayParams.ContentType);
        if (Initialize(overlayParams) is null)
        {
            return null;
        }

        OverlayView? view = ActiveOverlayView;
        view?.OpenOverlay(overlayParams);
        return view;
    }

    /// <summary>The registered overlay view; an unknown content type fails as a missing key.</summary>
    public OverlayView GetOverlayView(string contentType) => (OverlayView)Definitions[contentType];

    public void CloseButtonClicked()
    {
        if (ActiveOverlayView is not { } view)
        {
            Log.Error("ActivePopupView is NULL!");
            return;
        }

        view.CloseButtonClicked();
    }

    public override void Close()
    {
        base.Close();
        if (ActiveOverlayView is { } view)
        {
            Log.Debug("Closing Overlay: " + view.ContentType);
            view.Close();
        }
    }

    protected override void ContentClosed(bool isSuccess)
    {
        if (ActiveOverlayView is { } view)
        {
            PreviousOverlayView = view;
            Log.Debug("Overlay Closed: " + view.ContentType);
        }

        base.ContentClosed(isSuccess);
    }
}
