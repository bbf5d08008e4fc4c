using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Rendering;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Tweening;
using Curbside.Engine.UI;
using Curbside.Foundation;
using Curbside.Game.Core;
using Curbside.Sdk.Backend;

namespace Curbside.Game.Vehicles;

/// <summary>
/// The panel that shows, per building of the zone, who waits for a car to be brought back: one flag per waiting car in
/// the car's mark colour with its customers' number, on a background that grows with the flags and collapses when
/// nobody waits. It follows the waiting lines half a second after each change, unless the remote switch is off.
/// </summary>
public sealed class WaitingDisplayBehaviour : Component
{
    public const float AnimationSeconds = 0.5f;
    public const float RowHeight = 100f;
    public const float ShownWidthScale = 0.5f;

    // Waiting owners gathered beyond the flags a set shows (its background still counts them).
    private const int ExtraWaitingRoom = 8;

    [LevelValue("WaitingUISets")]
    private WaitingUISet[] _waitingUISets = [];

    [LevelValue("StartHeight")]
    private float _startHeight = 200f;

    private readonly List<CustomerManager> _customerManagers = [];
    private readonly List<CustomerController> _waiting = [];
    private readonly Dictionary<UiRect, (Func<float> Get, Action<float> Set)> _heightAccess = [];
    private Action? _onQueueChanged;
    private Action? _refresh;
    private string? _refreshKey = CoroutineTracker.NewKey();
    private Action? _onLevelStarted;
    private Action<UnlockableTypes, bool>? _onUnlocked;
    private Action<Dictionary<string, object?>, ZelGmGameSettings>? _onHandshake;
    private bool _followingQueue;

    public IReadOnlyList<CustomerManager> CustomerManagers => _customerManagers;

    public IReadOnlyList<WaitingUISet> WaitingUISets => _waitingUISets;

    /// <summary>The refresh follows the waiting lines (the remote switch is on and the panel shows).</summary>
    public bool IsFollowingQueue => _followingQueue;

    /// <summary>Background height for <paramref name="flagCount"/> flags: one row per two flags on top of the start height.</summary>
    public static float HeightFor(float startHeight, int flagCount) =>
        startHeight + (MathF.Ceiling(Math.Max(flagCount, 0) / 2f) * RowHeight);

    /// <summary>Fills the widget sets from the buildings' waiting lines.</summary>
    public void Refresh()
    {
        if (IsDestroyed)
        {
            return;
        }

        if (_customerManagers.Count >= 1 && _waitingUISets.Length >= 1)
        {
            Show(_waitingUISets[0], _customerManagers[0]);
        }

        if (_customerManagers.Count == 2 && _waitingUISets.Length >= 2)
        {
            Show(_waitingUISets[1], _customerManagers[1]);
        }
    }

    /// <summary>Reads the buildings of the scene again (active ones only).</summary>
    public void ReadCustomerManagers()
    {
        _customerManagers.Clear();
        if (EngineHost.HasCurrent)
        {
            EngineHost.Current.World.FindAll(_customerManagers, includeInactive: false);
        }
    }

    /// <summary>Turns the live updates on or off after the remote switch; off also collapses every set.</summary>
    public void ApplyRemoteSwitch()
    {
        StopFollowingQueue();
        if (GameConfig.IsWaitingLineUiActive)
        {
            if (IsActiveAndEnabled)
            {
                CustomerManager.CustomerQueueChanged += _onQueueChanged ??= OnQueueChanged;
                _followingQueue = true;
            }

            return;
        }

        SizeAllForNoFlag();
    }

    protected override void Create()
    {
        ZelGm.Initialized += _onHandshake ??= OnHandshake;
        LevelBehaviour.Started += _onLevelStarted ??= ReadCustomerManagers;
        UnlockBehaviour.OnUnlocked += _onUnlocked ??= OnUnlocked;
        ReadCustomerManagers();
        int mostFlags = 0;
        foreach (var set in _waitingUISets)
        {
            mostFlags = Math.Max(mostFlags, set?.Flags.Length ?? 0);
            foreach (var flag in set?.Flags ?? [])
            {
                flag?.Prepare();
            }
        }

        // Room from the start: the first owners waiting, deep into play, and a line longer than ever grow nothing.
        _waiting.EnsureCapacity(mostFlags + ExtraWaitingRoom);
    }

    protected override void OnEnabled()
    {
        SizeAllForNoFlag();
        ScheduleRefresh();
        ApplyRemoteSwitch();
    }

    protected override void OnDisabled() => StopFollowingQueue();

    protected override void OnDestroyed()
    {
        StopFollowingQueue();
        LevelBehaviour.Started -= _onLevelStarted;
        UnlockBehaviour.OnUnlocked -= _onUnlocked;

        // A static event would otherwise keep a destroyed panel alive and let it follow the queue again.
        ZelGm.Initialized -= _onHandshake;
    }

    private void OnHandshake(Dictionary<string, object?> reply, ZelGmGameSettings settings) => ApplyRemoteSwitch();

    // Only a land bought now (by paying or a video) can add a building; restored unlocks are already in the scene.
    private void OnUnlocked(UnlockableTypes type, bool restored)
    {
        if (type == UnlockableTypes.Land && !restored)
        {
            ReadCustomerManagers();
        }
    }

    private void OnQueueChanged() => ScheduleRefresh();

    // Under a kept key. A refresh still pending shows a change made meanwhile too (every change after it runs asks
    // for one of its own), so a burst of changes, such as paying a car's owners one by one, waits for one refresh.
    private void ScheduleRefresh()
    {
        if (_refreshKey != null && CoroutineController.IsCoroutineRunning(_refreshKey))
        {
            return;
        }

        CoroutineTracker.DoAfterGivenTime(AnimationSeconds, _refresh ??= Refresh, ref _refreshKey, ignoreTimeScale: false);
    }

    private void StopFollowingQueue()
    {
        if (_onQueueChanged != null)
        {
            CustomerManager.CustomerQueueChanged -= _onQueueChanged;
        }

        _followingQueue = false;
    }

    private void SizeAllForNoFlag()
    {
        foreach (var set in _waitingUISets)
        {
            if (set != null)
            {
                ShowFlags(set, 0);
            }
        }
    }

    private void Show(WaitingUISet set, CustomerManager manager)
    {
        if (set is null || Component.IsAbsent(manager))
        {
            return;
        }

        if (set.BuildingName != null)
        {
            set.BuildingName.Text = manager.BuildingName ?? "";
        }

        if (set.BuildingIcon != null)
        {
            set.BuildingIcon.Sprite = manager.BuildingIcon;
        }

        _waiting.Clear();
        var cars = manager.CurrentWaitingVehicles;
        for (int i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            if (car != null && car.OwnerCustomers.Count > 0 && car.OwnerCustomers[0] is { } owner && !IsWaiting(owner))
            {
                _waiting.Add(owner);
            }
        }

        var flags = set.Flags;
        for (int i = 0; i < flags.Length; i++)
        {
            var flag = flags[i];
            if (flag is null)
            {
                continue;
            }

            if (i < _waiting.Count)
            {
                var customer = _waiting[i];
                int flagIndex = customer.CurrentVehicleBase?.CustomerSpawner?.FlagIndex ?? 0;
                flag.SceneObject.SetActive(true);
                flag.SetFlag(customer.MarkData?.VehicleColor ?? Color.White, customer.CustomerID, flagIndex);
                Tween.Kill(flag.Transform);
                Tween.Scale(flag.Transform, Vector3.One, AnimationSeconds);
            }
            else
            {
                HideFlag(flag);
            }
        }

        SizeBackground(set, _waiting.Count);
        _waiting.Clear();
    }

    // By reference, as the list's own search would (without readying a comparer of customers on its first use).
    private bool IsWaiting(CustomerController customer)
    {
        foreach (var waiting in _waiting)
        {
            if (ReferenceEquals(waiting, customer))
            {
                return true;
            }
        }

        return false;
    }

    private void ShowFlags(WaitingUISet set, int count)
    {
        for (int i = count; i < set.Flags.Length; i++)
        {
            if (set.Flags[i] != null)
            {
                HideFlag(set.Flags[i]);
            }
        }

        SizeBackground(set, count);
    }

    // A shrink still running when the flag is wanted again must not hide it afterwards: every flag tween
    // replaces the last.
    private static void HideFlag(WaitingFlag flag)
    {
        Tween.Kill(flag.Transform);
        var flagObject = flag.SceneObject;
        if (!flagObject.ActiveSelf)
        {
            flag.Transform.LocalScale = Vector3.Zero;
            return;
        }

        Tween.Scale(flag.Transform, Vector3.Zero, AnimationSeconds).OnComplete(flag.HideAction);
    }

    // Its own method, so the captured background is only boxed up when the delegates are made.
    private static (Func<float> Get, Action<float> Set) HeightAccess(UiRect background) =>
        (() => background.SizeDelta.Y, h => background.SizeDelta = new Vector2(background.SizeDelta.X, h));

    private void SizeBackground(WaitingUISet set, int count)
    {
        if (set.WaitingBg is not { } background)
        {
            return;
        }

        Tween.Kill(background);
        Tween.Kill(background.Transform);
        float height = HeightFor(_startHeight, count);
        if (!_heightAccess.TryGetValue(background, out var access))
        {
            // Made once per background, so the queue changing again and again makes no new delegates.
            access = HeightAccess(background);
            _heightAccess.Add(background, access);
        }

        Tween.To(access.Get, access.Set, height, AnimationSeconds).SetTarget(background);
        var scale = background.Transform.LocalScale;
        Tween.Scale(background.Transform, new Vector3(count > 0 ? ShownWidthScale : 0f, scale.Y, scale.Z), AnimationSeconds);
    }
}
