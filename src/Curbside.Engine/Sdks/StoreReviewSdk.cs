namespace Curbside.Engine.Sdks;

/// <summary>
/// The simulated store review service. A review-info request completes after <see cref="RequestDelay"/>; a launch
/// with that info shows a small prompt (drawn by the window's view of this service) and completes when the user
/// answers with stars or dismisses it. Answers are recorded ("Answered" with "stars", or "Dismissed").
/// Scripting: <see cref="RequestError"/>, <see cref="LaunchError"/>, <see cref="AutoAnswer"/>, and
/// <see cref="Answer"/> / <see cref="Dismiss"/> to act as the user.
/// </summary>
public sealed class StoreReviewSdk : SimulatedSdk
{
    private StoreReviewOperation? _pendingLaunch;
    private StoreReviewScreen? _screen;
    private int _serial;

    public StoreReviewSdk()
        : base("Store review")
    {
    }

    /// <summary>Raised at once when the prompt appears or goes away.</summary>
    public event Action? PromptChanged;

    public StoreReviewError RequestError { get; set; }

    public StoreReviewError LaunchError { get; set; }

    public double RequestDelay { get; set; } = 0.2;

    /// <summary>When set, the prompt is answered with this many stars as soon as it appears (headless runs).</summary>
    public int? AutoAnswer { get; set; }

    public bool IsPromptVisible => _pendingLaunch != null;

    public int PromptCount { get; private set; }

    /// <summary>The stars of every answer given, in order (0 for a dismissal).</summary>
    public List<int> Answers { get; } = [];

    public StoreReviewOperation RequestReviewInfo()
    {
        Recorder.Add("RequestReviewInfo");
        var operation = new StoreReviewOperation();
        StoreReviewError error = RequestError;
        After(RequestDelay, () =>
        {
            var info = new StoreReviewInfo(++_serial);
            Deliver(() => operation.Complete(error, info));
        });
        return operation;
    }

    public StoreReviewOperation LaunchReviewFlow(StoreReviewInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        Recorder.Add("LaunchReviewFlow", [new("info", info.Serial)]);
        var operation = new StoreReviewOperation();
        StoreReviewError error = info.IsUsed ? StoreReviewError.InvalidRequest : LaunchError;
        info.IsUsed = true;
        if (error != StoreReviewError.None || _pendingLaunch != null)
        {
            Deliver(() => operation.Complete(error == StoreReviewError.None ? StoreReviewError.InvalidRequest : error, null));
            return operation;
        }

        _pendingLaunch = operation;
        PromptCount++;
        PromptChanged?.Invoke();
        if (AutoAnswer is int stars)
        {
            Answer(stars);
        }

        return operation;
    }

    /// <summary>The user rates with 1 to 5 stars; false when no prompt is shown.</summary>
    public bool Answer(int stars)
    {
        if (_pendingLaunch is null)
        {
            return false;
        }

        stars = Math.Clamp(stars, 1, 5);
        Answers.Add(stars);
        Recorder.Add("Answered", [new("stars", stars)]);
        Finish();
        return true;
    }

    /// <summary>The user closes the prompt without rating.</summary>
    public bool Dismiss()
    {
        if (_pendingLaunch is null)
        {
            return false;
        }

        Answers.Add(0);
        Recorder.Add("Dismissed");
        Finish();
        return true;
    }

    protected override void OnFrame(float unscaledDelta)
    {
        // The prompt's shade catches every touch meant for the game, and the back key too: Escape is "Not now" and
        // never reaches a popup under it. An open debug console, drawn above the prompt, answers first.
        if (_pendingLaunch != null && !(Host.TryGetService(out DebugConsole console) && console.IsOpen) && Input.Input.TakeBackPress())
        {
            Dismiss();
        }

        if (_pendingLaunch != null || _screen != null)
        {
            (_screen ??= new StoreReviewScreen(this)).Refresh();
        }
    }

    private void Finish()
    {
        StoreReviewOperation operation = _pendingLaunch!;
        _pendingLaunch = null;
        PromptChanged?.Invoke();
        Deliver(() => operation.Complete(StoreReviewError.None, null));
    }
}
