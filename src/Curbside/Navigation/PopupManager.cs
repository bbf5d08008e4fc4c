using System.Collections;
using Curbside.Engine.Input;
using Curbside.Engine.Routines;
using Curbside.Engine.Templates;
using Curbside.Engine.UI;
using Curbside.Foundation;

namespace Curbside.Navigation;

/// <summary>
/// Shows one popup at a time and keeps every other requested popup in one wait list: stacked entries (newest
/// first) ahead of queued ones (oldest first). After a popup closes the next one opens by itself, one fixed step
/// and one frame later. A popup may be held back while certain panels are shown, may jump the line, may override
/// that hold, and may be refused while one of its content type is open or waiting.
/// </summary>
public class PopupManager : ContentManagerBase
{
    private static readonly ZelLog PopupLog = new("PopupManager", DebugLevels.Info);

    [LevelValue("PopupsWithTransparentBackground")]
    private List<string> _popupsWithTransparentBackground = [];

    [LevelValue("PanelBlackList")]
    private PanelBlackListDictionary _panelBlackListDictionary = new();

    [LevelValue("NoDuplicateList")]
    private ListContainer _noDuplicateList = new();

    private readonly StackQueue<ViewInfo> _waitStackQueue = new();

    // Entries taken from the wait list and done with, for the next registrations.
    private readonly Stack<ViewInfo> _spareEntries = new(4);

    // Made with the manager, so registering, opening and closing popups again and again makes no routine bodies and
    // no delegates: two sets of queue steps, so a restart asked for from inside a step begins the other.
    private readonly QueueSteps _queueSteps;
    private readonly QueueSteps _otherQueueSteps;
    private readonly Action _restartQueue;
    private IEnumerator? _queueRoutine;
    private int _parentOrder;

    public PopupManager()
    {
        _queueSteps = new QueueSteps(this);
        _otherQueueSteps = new QueueSteps(this);
        _restartQueue = () => RestartQueue();

        // The first registration's entry, node and routine key, made with the manager.
        _spareEntries.Push(ViewInfo.CreateSpare());
        _waitStackQueue.ReserveNodes(2);
        CoroutineController.GenerateKey(_queueSteps);
    }

    /// <summary>Master switch: while false no waiting popup opens.</summary>
    public bool ShouldOpenPopup = true;

    /// <summary>Raised when a popup is accepted into the wait list.</summary>
    public event Action? IncomingPopupScreen;

    /// <summary>Raised when the queue finds no open popup and nothing waiting.</summary>
    public event Action? AllPopupsClosed;

    public PopupView? ActivePopupView => ActiveView as PopupView;

    /// <summary>The sorting order popups open with: the manager's canvas order plus 5.</summary>
    public int CurrentOrder => _parentOrder + 5;

    public bool IsQueueStackEmpty => _waitStackQueue.Count == 0;

    public List<string> PopupsWithTransparentBackground => _popupsWithTransparentBackground;

    protected override ZelLog Log => PopupLog;

    public void Register(string contentType, NavigationType navigationType) =>
        Register(new PopupParams(contentType, navigationType, forceShow: false));

    /// <summary>Adds the popup to the wait list (the record's navigation type may become Stack) and restarts the queue.</summary>
    public void Register(PopupParams popupToBeOpened)
    {
        ArgumentNullException.ThrowIfNull(popupToBeOpened);
        if (Log.IsDebugEnabled)
        {
            Log.Debug("REGISTER POPUP: " + popupToBeOpened);
        }
        if (_noDuplicateList.List.Contains(popupToBeOpened.ContentType)
            && ((ActivePopupView != null && string.Equals(ActivePopupView.ContentType, popupToBeOpened.ContentType, StringComparison.Ordinal))
                || QueueHolds(popupToBeOpened)))
        {
            Log.Error("Same content with type " + popupToBeOpened.ContentType + " exists in queue. Discarding...");
            return;
        }

        ViewInfo entry = RentEntry(popupToBeOpened);
        IncomingPopupScreen?.Invoke();
        if (IsBlacklisted(popupToBeOpened.ContentType) || !ShouldOpen(false))
        {
            popupToBeOpened.NavigationType = NavigationType.Stack;
        }

        if (popupToBeOpened.NavigationType == NavigationType.Stack)
        {
            _waitStackQueue.Push(entry);
        }
        else
        {
            _waitStackQueue.Enqueue(entry);
        }

        RestartQueue();
    }

    /// <summary>Puts a restore of an earlier opened popup at the front of the wait list.</summary>
    public bool Restore(string contentType, object? restoreArgs)
    {
        ViewInfo entry = ViewInfo.CreateRestoreInfo(this, contentType, restoreArgs);
        if (entry.Params is null)
        {
            Log.Error("ATTEMPTED TO RESTORE A POPUP NEVER OPENED BEFORE! THIS IS NOT ALLOWED!");
            return false;
        }

        Log.Debug("REGISTER POPUP FOR RESTORE: " + entry.Params);
        IncomingPopupScreen?.Invoke();
        _waitStackQueue.Push(entry);
        RestartQueue();
        return true;
    }

    /// <summary>Whether the front of the wait list may open now.</summary>
    public bool ShouldOpen(bool shouldRegisterForPanelOpen)
    {
        ViewInfo? front = _waitStackQueue.PeekStack();
        if (ShouldOpenPopup && front?.Params is { ForceShow: true })
        {
            return true;
        }

        if (ActivePopupView is { } active && IsBlacklisted(active.ContentType))
        {
            if (shouldRegisterForPanelOpen)
            {
                return WaitForNextPanel();
            }

            return false;
        }

        if (front is null)
        {
            return ShouldOpenPopup;
        }

        bool blacklisted = IsBlacklisted(front.Params?.ContentType);
        if (shouldRegisterForPanelOpen && blacklisted)
        {
            return WaitForNextPanel();
        }

        return ShouldOpenPopup && !blacklisted;
    }

    /// <summary>Opens the popup at once, past the wait list; only for a popup that must show now while none is open.</summary>
    public ContentBase? Open(string contentType, NavigationType navigationType) =>
        InternalOpen(new PopupParams(contentType, navigationType, forceShow: false));

    public void Close(string contentType)
    {
        if (ActiveView is null || string.Equals(ActiveView.ContentType, contentType, StringComparison.Ordinal))
        {
            Close();
            return;
        }

        Log.Warning("Popup is NOT active: " + contentType);
    }

    /// <summary>Closes the active popup with its closing animation.</summary>
    public override void Close()
    {
        Log.Debug("Closing...");
        base.Close();
        if (ActivePopupView is { } view)
        {
            Log.Warning("Closing active view...", "Close");
            view.ClosePopup();
        }
    }

    public void CloseNow(string contentType)
    {
        if (ActiveView is null || string.Equals(ActiveView.ContentType, contentType, StringComparison.Ordinal))
        {
            CloseNow();
            return;
        }

        Log.Warning("Popup is NOT active: " + contentType);
    }

    /// <summary>Closes the active popup at once: it hides and reports its closing before this returns.</summary>
    public void CloseNow()
    {
        Log.Debug("Closing Now!");
        base.Close();
        if (ActivePopupView is { } view)
        {
            Log.Warning("Closing active view Now!", "Close");
            view.ClosePopupNow();
        }
    }

    public void CloseButtonClicked()
    {
        if (ActivePopupView is not { } view)
        {
            Log.Error("ActivePopupView is NULL!");
            return;
        }

        view.CloseButtonClicked();
    }

    /// <summary>The registered popup view; an unknown content type fails as a missing key.</summary>
    public PopupView GetPopupView(string contentType) => (PopupView)Definitions[contentType];

    /// <summary>Removes every waiting entry; the open popup stays.</summary>
    public void EmptyQueue() => _waitStackQueue.Clear();

    public bool ExistsInQueue(string contentType)
    {
        foreach (ViewInfo entry in new StackQueue<ViewInfo>(_waitStackQueue))
        {
            if (entry.Params != null && string.Equals(entry.Params.ContentType, contentType, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The waiting entries, front first.</summary>
    public IEnumerable<ViewInfo> WaitList => _waitStackQueue;

    /// <summary>Sets the scene's tables in code (tests, tools).</summary>
    public void Configure(IEnumerable<string>? transparentBackground = null, PanelBlackListDictionary? panelBlackList = null, IEnumerable<string>? noDuplicates = null)
    {
        if (transparentBackground != null)
        {
            _popupsWithTransparentBackground = [.. transparentBackground];
        }

        if (panelBlackList != null)
        {
            _panelBlackListDictionary = panelBlackList;
        }

        if (noDuplicates != null)
        {
            _noDuplicateList = new ListContainer([.. noDuplicates]);
        }
    }

    // The desktop's back key (Escape) closes the open overlay, else the open popup, as a phone's back button would;
    // it never quits the game or changes the panel under the player.
    protected override void FrameUpdate()
    {
        if (Input.BackPressed && !Nav.CloseOverlayOnBack(Nav.Overlay))
        {
            Nav.ClosePopupOnBack(this);
        }
    }

    protected override void Begin()
    {
        base.Begin();
        _parentOrder = GetComponent<Canvas>()?.SortingOrder ?? 0;

        // The overlays a back press asks first are looked up now: the first back press deep into play (declining an
        // offer with Escape) finds them without making the world's index of them then.
        _ = Nav.Overlay;
    }

    protected override void ContentClosed(bool isSuccess)
    {
        base.ContentClosed(isSuccess);
        CoroutineController.DoAfterFixedUpdate(_restartQueue);
    }

    private bool QueueHolds(PopupParams record)
    {
        foreach (ViewInfo entry in _waitStackQueue)
        {
            if (record.Equals(entry.Params))
            {
                return true;
            }
        }

        return false;
    }

    private bool IsBlacklisted(string? contentType)
    {
        if (contentType is null || Nav.Panel?.ActivePanelView is not { } panel)
        {
            return false;
        }

        return _panelBlackListDictionary.TryGetValue(panel.ContentType, out ListContainer? list) && list.List.Contains(contentType);
    }

    private bool WaitForNextPanel()
    {
        if (Nav.Panel is { } panelManager)
        {
            panelManager.Opening -= PanelOnOpened;
            panelManager.Opening += PanelOnOpened;
        }

        if (_queueRoutine != null)
        {
            CoroutineController.StopCoroutine(_queueRoutine);
            _queueRoutine = null;
        }

        return false;
    }

    private void RestartQueue(bool skipAnimations = false)
    {
        QueueSteps steps = _queueSteps.InStep ? _otherQueueSteps : _queueSteps;
        _queueRoutine = steps.Again(skipAnimations);
        CoroutineController.StartCoroutine(_queueRoutine, overrideIfExists: true);
    }

    // Until a popup may open, waits a frame at a time (or gives up when the queue went over to the next panel);
    // then one more frame, and opens the next waiting entry unless a popup is open or the panel still animates.
    private void OpenNextWaiting(bool skipAnimations)
    {
        if (ActiveView != null)
        {
            return;
        }

        if (!skipAnimations && Nav.Panel?.ActivePanelView is IPanelAnimationsHandler { } animations && !animations.IsAnimationsFinished())
        {
            animations.AllAnimationsFinished -= OnAllPanelAnimationsFinished;
            animations.AllAnimationsFinished += OnAllPanelAnimationsFinished;
            return;
        }

        if (_waitStackQueue.Count == 0)
        {
            AllPopupsClosed?.Invoke();
            return;
        }

        ViewInfo entry = _waitStackQueue.Pop()!;
        if (entry.Restore)
        {
            InternalRestore(entry);
        }
        else
        {
            InternalOpen(entry.Params!);
        }

        _spareEntries.Push(entry.Clear());
    }

    private ViewInfo RentEntry(PopupParams parameters) =>
        _spareEntries.TryPop(out ViewInfo? spare) ? spare.Set(parameters, false, null) : ViewInfo.CreateOpenInfo(parameters);

    private void OnAllPanelAnimationsFinished(bool isSkipped)
    {
        if (Nav.Panel?.ActivePanelView is IPanelAnimationsHandler animations)
        {
            animations.AllAnimationsFinished -= OnAllPanelAnimationsFinished;
        }

        RestartQueue(skipAnimations: true);
    }

    private void PanelOnOpened(string contentType)
    {
        if (Nav.Panel is { } panelManager)
        {
            panelManager.Opening -= PanelOnOpened;
        }

        RestartQueue();
    }

    private PopupView? InternalOpen(PopupParams record)
    {
        if (Initialize(record) is null)
        {
            return null;
        }

        record.SortingOrder = CurrentOrder;
        PopupView view = ActivePopupView!;
        return view.OpenPopup(record) ? view : null;
    }

    private PopupView? InternalRestore(ViewInfo entry)
    {
        if (Initialize(entry.Params) is null)
        {
            return null;
        }

        entry.Params!.SortingOrder = CurrentOrder;
        PopupView view = ActivePopupView!;
        return view.RestorePopup(entry.RestoreArgs) ? view : null;
    }

    /// <summary>One entry of the wait list: a popup to open, or one to restore with arguments.</summary>
    public sealed class ViewInfo
    {
        private ViewInfo(PopupParams? parameters, bool restore, object? restoreArgs)
        {
            Params = parameters;
            Restore = restore;
            RestoreArgs = restoreArgs;
        }

        public PopupParams? Params { get; private set; }

        public bool Restore { get; private set; }

        public object? RestoreArgs { get; private set; }

        public static ViewInfo CreateOpenInfo(PopupParams parameters) => new(parameters, false, null);

        /// <summary>A restore of the popup registered under the content type, with the record of its latest opening.</summary>
        public static ViewInfo CreateRestoreInfo(PopupManager manager, string contentType, object? restoreArgs) =>
            new(manager.GetPopupView(contentType).Params as PopupParams, true, restoreArgs);

        internal ViewInfo Set(PopupParams? parameters, bool restore, object? restoreArgs)
        {
            Params = parameters;
            Restore = restore;
            RestoreArgs = restoreArgs;
            return this;
        }

        internal ViewInfo Clear() => Set(null, false, null);

        internal static ViewInfo CreateSpare() => new(null, false, null);
    }

    // The queue's routine body, begun again for each restart (see RestartQueue).
    private sealed class QueueSteps(PopupManager manager) : IEnumerator
    {
        private const int Waiting = 0;
        private const int LastFrame = 1;
        private const int Done = 2;

        private int _phase = Done;
        private bool _skipAnimations;

        public object? Current { get; private set; }

        public bool InStep { get; private set; }

        public QueueSteps Again(bool skipAnimations)
        {
            _skipAnimations = skipAnimations;
            _phase = Waiting;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            InStep = true;
            try
            {
                return Step();
            }
            finally
            {
                InStep = false;
            }
        }

        public void Reset() => Again(_skipAnimations);

        private bool Step()
        {
            switch (_phase)
            {
                case Waiting:
                    if (!manager.ShouldOpen(true))
                    {
                        if (manager._queueRoutine is null)
                        {
                            // ShouldOpen gave the queue over to the next panel's opening.
                            _phase = Done;
                            return false;
                        }

                        Current = Wait.EndOfFrame;
                        return true;
                    }

                    _phase = LastFrame;
                    Current = Wait.EndOfFrame;
                    return true;
                case LastFrame:
                    _phase = Done;
                    Current = null;
                    manager.OpenNextWaiting(_skipAnimations);
                    return false;
                default:
                    return false;
            }
        }
    }

    /// <summary>A list of content types, so scene data can keep lists as dictionary values.</summary>
    public sealed class ListContainer
    {
        public List<string> List = [];

        public ListContainer()
        {
        }

        public ListContainer(string[] items) => List = [.. items];
    }

    /// <summary>Panel content type to the popups that may not open over it.</summary>
    public sealed class PanelBlackListDictionary : SerializableDictionary<string, ListContainer>
    {
    }
}
