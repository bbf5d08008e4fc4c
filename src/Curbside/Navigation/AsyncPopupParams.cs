namespace Curbside.Navigation;

/// <summary>The record of a popup whose content loads before it shows.</summary>
public class AsyncPopupParams : PopupParams
{
    public const string DefaultLoadingOverlay = CommonContentTypes.LoadingOverlay;

    public AsyncPopupParams(string contentType, int waitTimeInSeconds, bool showLoadingOverlay, string? loadingOverlayContentType = null,
        NavigationType navigationType = NavigationType.Queue, bool forceShow = false)
        : base(contentType, navigationType, forceShow)
    {
        WaitTimeInSeconds = waitTimeInSeconds;
        ShowLoadingOverlay = showLoadingOverlay;
        if (!string.IsNullOrEmpty(loadingOverlayContentType))
        {
            LoadingOverlayContentType = loadingOverlayContentType;
        }
    }

    /// <summary>
    /// The conversion of a plain popup record: content type, navigation type and force-show are kept, the callbacks
    /// and sorting order are not; the loading overlay is shown.
    /// </summary>
    public AsyncPopupParams(PopupParams popupParams, int waitTimeInSeconds)
        : base(popupParams.ContentType, popupParams.NavigationType, popupParams.ForceShow)
    {
        WaitTimeInSeconds = waitTimeInSeconds;
        ShowLoadingOverlay = true;
    }

    /// <summary>Longest time, in whole seconds, the popup may wait for its content; -1 means no limit.</summary>
    public int WaitTimeInSeconds { get; set; }

    public bool ShowLoadingOverlay { get; set; }

    public string LoadingOverlayContentType { get; set; } = DefaultLoadingOverlay;
}
