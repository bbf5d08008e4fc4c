using System.Collections;
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Rendering;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Tweening;
using Curbside.Foundation;
using Curbside.Game.Core;
using Curbside.Game.UI;
using Curbside.Navigation;
using Curbside.Persistence;

namespace Curbside.Game.Staff;

/// <summary>
/// A business sign: a 3D text with the zone's business name. Until the business is named, it counts the player's
/// deliveries and, after the remote number of them, runs the naming cinematic with the name-your-business popup.
/// </summary>
public sealed class ValetBankController : Component
{
    public const string NamingPopup = "NameYourBusinessPopup";

    private const float PunchSeconds = 0.15f;
    private const float PunchStart = 0.5f;
    private const float PunchStagger = 0.05f;
    private const float CallbackDelay = 2f;

    [LevelValue("TextMeshPro")]
    private WorldText? _textMeshPro;

    [LevelValue("NameYourBusinessCinematicData")]
    private CinematicData? _nameYourBusinessCinematicData;

    /// <summary>Only the main sign raises <see cref="Unlocked"/>.</summary>
    [LevelValue("IsMainValetBank")]
    public bool IsMainValetBank = true;

    private int _eventTriggerCount = 3;
    private int _deliveredVehicleCount;
    private Action? _cinematicCallback;
    private bool _deliverySubscribed;
    private bool _namingPending;
    private Action? _onDelivered;
    private Action? _afterInitialized;
    private bool _namingPopupSubscribed;
    private Action<string>? _onPopupNameChanged;
    private Action<string>? _onPopupCompleted;

    static ValetBankController() => EngineStatics.RegisterReset(static () => Unlocked = null);

    /// <summary>The main sign was revealed by its unlock.</summary>
    public static event Action? Unlocked;

    /// <summary>The text the sign shows now.</summary>
    public string Text => _textMeshPro?.Text ?? string.Empty;

    /// <summary>Deliveries counted since the sign was enabled.</summary>
    public int DeliveredVehicleCount => _deliveredVehicleCount;

    public int EventTriggerCount => _eventTriggerCount;

    /// <summary>The naming sequence waits for the popups to be free.</summary>
    public bool IsNamingPending => _namingPending;

    /// <summary>Sets the placed values in code (tests, tools).</summary>
    public void Configure(WorldText? text, CinematicData? cinematicData = null, bool isMainValetBank = true)
    {
        _textMeshPro = text;
        _nameYourBusinessCinematicData = cinematicData;
        IsMainValetBank = isMainValetBank;
    }

    /// <summary>The sign's unlock was revealed: the main sign announces it, then the name is shown.</summary>
    public void OnUnlocked()
    {
        if (IsMainValetBank)
        {
            Unlocked?.Invoke();
        }

        ShowBusinessName();
    }

    /// <summary>Starts the naming sequence as soon as no popup is shown or waiting.</summary>
    public void StartNamingCinematic()
    {
        if (_namingPending)
        {
            return;
        }

        _namingPending = true;

        // The sign's own wait (see OwnWait): a stopped wait would leave the naming pending for good, and the rename
        // button would then do nothing.
        if (!OwnWait.TryAfterCondition(this, PopupsAreFree, BeginNaming))
        {
            CoroutineTracker.DoAfterCondition(PopupsAreFree, BeginNaming);
        }
    }

    /// <summary>The name typed so far shows on the sign at once.</summary>
    public void OnNameStringChanged(string newName) => SetText(newName ?? string.Empty);

    /// <summary>The popup's final name: stored for the zone, shown on every sign, then the cinematic ends.</summary>
    public void OnCompleted(string businessName)
    {
        UnsubscribeNamingPopup();
        businessName ??= string.Empty;
        if (PlayerStats.IsInitialized)
        {
            var zone = PlayerData.CurrentZoneData;
            zone.NameYourBusinessCompleted = true;
            zone.BusinessName = businessName;
        }

        SetText(businessName);
        var callback = _cinematicCallback;
        _cinematicCallback = null;
        if (string.IsNullOrWhiteSpace(businessName))
        {
            callback?.Invoke();
            return;
        }

        PunchLetters(businessName.Length);
        if (callback != null)
        {
            CoroutineController.DoAfterGivenTime(CallbackDelay, callback);
        }

        ShowOnEverySign(businessName);
    }

    /// <summary>The sign's end of the cinematic; the popup hands its name events to the sign through it.</summary>
    public void OnCinematicReady(Action endCinematic)
    {
        _cinematicCallback = endCinematic;
        SubscribeNamingPopup();
    }

    // The naming popup's previews and final name reach the sign through its static events, from the cinematic's
    // start until the name arrives or the sign is disabled.
    private void SubscribeNamingPopup()
    {
        if (_namingPopupSubscribed)
        {
            return;
        }

        _onPopupNameChanged ??= OnNameStringChanged;
        _onPopupCompleted ??= OnCompleted;
        _namingPopupSubscribed = true;
        NameYourBusinessPopup.OnNameStringChanged += _onPopupNameChanged;
        NameYourBusinessPopup.OnCompleted += _onPopupCompleted;
    }

    private void UnsubscribeNamingPopup()
    {
        if (!_namingPopupSubscribed)
        {
            return;
        }

        _namingPopupSubscribed = false;
        NameYourBusinessPopup.OnNameStringChanged -= _onPopupNameChanged;
        NameYourBusinessPopup.OnCompleted -= _onPopupCompleted;
    }

    protected override void Create()
    {
        _onDelivered ??= OnVehicleDelivered;
        _afterInitialized ??= AfterInitialized;
    }

    protected override void OnEnabled()
    {
        _deliveredVehicleCount = 0;
        if (ZoneNamed())
        {
            ShowBusinessName();
            return;
        }

        GameController.DoAfterInitialized(_afterInitialized!);
    }

    protected override void OnDisabled()
    {
        UnsubscribeNamingPopup();
        UnsubscribeDelivery();

        // Deactivation stopped the sign's wait; the next start may try again.
        _namingPending = false;
    }

    private void AfterInitialized()
    {
        if (IsDestroyed || !IsActiveAndEnabled)
        {
            return;
        }

        if (!_deliverySubscribed)
        {
            _deliverySubscribed = true;
            PlayerController.OnVehicleDelivered += _onDelivered;
        }

        _eventTriggerCount = GameConfig.NameYourBusinessCustomerCount;
        ShowBusinessName();
    }

    /// <summary>One delivery by the player (the handler of the player's delivery event).</summary>
    internal void OnVehicleDelivered()
    {
        _deliveredVehicleCount++;
        if (_deliveredVehicleCount < _eventTriggerCount)
        {
            return;
        }

        UnsubscribeDelivery();
        StartNamingCinematic();
    }

    private void UnsubscribeDelivery()
    {
        if (_deliverySubscribed)
        {
            _deliverySubscribed = false;
            PlayerController.OnVehicleDelivered -= _onDelivered;
        }
    }

    private static bool PopupsAreFree()
    {
        var popups = Nav.Popup;
        return popups is null || (popups.ActivePopupView is null && popups.IsQueueStackEmpty);
    }

    private void BeginNaming()
    {
        _namingPending = false;
        if (IsDestroyed)
        {
            return;
        }

        var popups = Nav.Popup;
        if (popups is null || !popups.Definitions.ContainsKey(NamingPopup))
        {
            // Without the popup nobody could end the cinematic: the camera would stay away for good.
            EngineLog.Warning("ValetBankController '" + Name + "': no " + NamingPopup + " in the scene; naming skipped.");
            return;
        }

        popups.Register(NamingPopup, NavigationType.Stack);
        var cinematics = EngineHost.Current.World.FindFirst<CinematicController>();
        cinematics?.ExecuteCinematic(_nameYourBusinessCinematicData, OnCinematicReady);
    }

    private void ShowBusinessName()
    {
        SetText(BusinessNameFilter.ToName(PlayerStats.IsInitialized ? PlayerData.CurrentZoneData.BusinessName : GameConfig.DefaultBusinessName));
    }

    private static bool ZoneNamed() => PlayerStats.IsInitialized && PlayerData.CurrentZoneData.NameYourBusinessCompleted;

    private void SetText(string text)
    {
        if (_textMeshPro != null)
        {
            _textMeshPro.Text = text;
        }
    }

    // Each letter hops on its own, one after the other, like a wave running along the name.
    private void PunchLetters(int count)
    {
        if (_textMeshPro is not { } text || count <= 0)
        {
            return;
        }

        Tween.Kill(text);
        text.ClearLetterOffsets();
        for (int k = 0; k < count; k++)
        {
            int letter = k;
            Tween.Punch(() => text.GetLetterOffset(letter), value => text.SetLetterOffset(letter, value), Vector3.UnitY, PunchSeconds, 10f, 1f)
                .SetDelay(PunchStart + PunchStagger * letter)
                .SetTarget(text)
                .OnKill(() => text.SetLetterOffset(letter, Vector3.Zero));
        }
    }

    private void ShowOnEverySign(string businessName)
    {
        var signs = SceneObject.World.FindAll<ValetBankController>(includeInactive: true);
        foreach (var sign in signs)
        {
            sign.SetText(businessName);
        }
    }
}
