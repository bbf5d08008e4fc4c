using System.Globalization;
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Tweening;
using Curbside.Persistence;

namespace Curbside.Game.Core;

/// <summary>
/// Something the player buys by paying in the world (an area, a stand, staff, the way to the next zone). Locked, only
/// its pay zone shows; paid off, it scales into view, switches objects of the level on or off, shows a hint the first
/// time for some kinds, and announces itself through <see cref="OnUnlocked"/>. It is unlocked exactly when its
/// remaining price is 0 or below.
/// </summary>
public sealed class UnlockBehaviour : Component
{
    public const string PriceKeyPrefix = "UnlockPrice_L";
    public const float AppearDuration = 0.5f;

    /// <summary>The unlockable's number, unique across the game together with <see cref="LevelID"/>.</summary>
    [LevelValue]
    public int UnlockID;

    /// <summary>The zone the unlockable belongs to.</summary>
    [LevelValue]
    public int LevelID;

    /// <summary>The remaining price; the level gives the full price, the saved value replaces it at start.</summary>
    [LevelValue]
    public float UnlockPrice;

    [LevelValue("UnlockableType")]
    private UnlockableTypes _unlockableType;

    // Every save pass writes every price: the key is kept rather than built again each time.
    private string? _priceKey;
    private int _priceKeyLevel;
    private int _priceKeyUnlock;

    [LevelValue("UnlockableStruct")]
    private UnlockableStruct _unlockableStruct;

    [LevelValue("UnlockTrigger")]
    private UnlockTrigger? _unlockTrigger;

    [LevelValue("ShowObjectsOnUnlock")]
    private List<SceneObject> _showObjectsOnUnlock = [];

    [LevelValue("HideObjectsOnUnlock")]
    private List<SceneObject> _hideObjectsOnUnlock = [];

    [LevelValue("ShowObjectsOnLock")]
    private List<SceneObject> _showObjectsOnLock = [];

    [LevelValue("HideObjectsOnLock")]
    private List<SceneObject> _hideObjectsOnLock = [];

    private float _fullPrice = float.NaN;

    static UnlockBehaviour() => EngineStatics.RegisterReset(static () => OnUnlocked = null);

    /// <summary>Raised when an unlockable has finished appearing: its kind, and true when a saved unlock was restored.</summary>
    public static event Action<UnlockableTypes, bool>? OnUnlocked;

    public UnlockableTypes UnlockableTypes => _unlockableType;

    public UnlockableStruct UnlockableStruct => _unlockableStruct;

    public UnlockTrigger? UnlockTrigger => _unlockTrigger;

    public IReadOnlyList<SceneObject> ShowObjectsOnUnlock => _showObjectsOnUnlock;

    public IReadOnlyList<SceneObject> HideObjectsOnUnlock => _hideObjectsOnUnlock;

    public IReadOnlyList<SceneObject> ShowObjectsOnLock => _showObjectsOnLock;

    public IReadOnlyList<SceneObject> HideObjectsOnLock => _hideObjectsOnLock;

    public bool IsUnlocked => UnlockPrice <= 0f;

    /// <summary>The price the level sets, before any saved value replaced it.</summary>
    public float FullPrice => float.IsNaN(_fullPrice) ? UnlockPrice : _fullPrice;

    /// <summary>The preference key of the remaining price (made again only when the numbers change).</summary>
    public string PriceKey
    {
        get
        {
            if (_priceKey is null || _priceKeyLevel != LevelID || _priceKeyUnlock != UnlockID)
            {
                _priceKeyLevel = LevelID;
                _priceKeyUnlock = UnlockID;
                _priceKey = PriceKeyFor(LevelID, UnlockID);
            }

            return _priceKey;
        }
    }

    public static string PriceKeyFor(int levelId, int unlockId) =>
        PriceKeyPrefix + levelId.ToString(CultureInfo.InvariantCulture) + "_U" + unlockId.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Unlocks the object: it scales in from nothing over 0.5 s and then raises <see cref="OnUnlocked"/>; its pay zone
    /// hides, the level's show and hide lists apply, and a first purchase of a service area shows its hint.
    /// </summary>
    public void Unlock(bool byController)
    {
        Transform.LocalScale = Vector3.Zero;
        SceneObject.SetActive(true);
        var type = _unlockableType;
        Tween.Scale(Transform, Vector3.One, AppearDuration).SetEase(Ease.OutBack).OnComplete(() => OnUnlocked?.Invoke(type, byController));

        _unlockTrigger?.SceneObject.SetActive(false);
        SetAll(_showObjectsOnUnlock, true);
        SetAll(_hideObjectsOnUnlock, false);
        if (!byController)
        {
            ShowFirstUnlockHint();
        }
    }

    /// <summary>Shows the object as locked: hidden, with its pay zone moved beside it so that it stays visible.</summary>
    public void Lock()
    {
        if (_unlockTrigger != null)
        {
            MovePayZoneBeside(_unlockTrigger.SceneObject);
            _unlockTrigger.UpdatePriceText();
        }

        SceneObject.SetActive(false);
        SetAll(_hideObjectsOnLock, false);
        SetAll(_showObjectsOnLock, true);
    }

    public void UpdatePrice(float price)
    {
        UnlockPrice = price;
        _unlockTrigger?.UpdatePriceText();
    }

    /// <summary>Takes a saved remaining price in place of the level's, remembering the full price.</summary>
    internal void RestorePrice(float price)
    {
        if (float.IsNaN(_fullPrice))
        {
            _fullPrice = UnlockPrice;
        }

        UnlockPrice = float.IsFinite(price) ? price : UnlockPrice;
    }

    /// <summary>One more than the highest id among the active unlockables of the same level root.</summary>
    public int GetFreeID()
    {
        int highest = 0;
        foreach (var unlock in Root().GetComponentsInChildren<UnlockBehaviour>())
        {
            highest = Math.Max(highest, unlock.UnlockID);
        }

        return highest + 1;
    }

    /// <summary>A level-building tool: gives every unlockable of the level a positive id, unique in it, and the level id.</summary>
    public void UpdateUnlockID(int levelID)
    {
        var seen = new HashSet<int>();
        foreach (var unlock in Root().GetComponentsInChildren<UnlockBehaviour>(includeInactive: true))
        {
            if (unlock.UnlockID <= 0)
            {
                unlock.UnlockID = unlock.GetFreeID();
            }

            unlock.LevelID = levelID;
            if (!seen.Add(unlock.UnlockID))
            {
                unlock.UnlockID = unlock.GetFreeID();
                seen.Add(unlock.UnlockID);
            }
        }
    }

    /// <summary>
    /// A level-building tool: the active unlockables of a kind with a price, cheapest first, get 25 + k ×
    /// <paramref name="addPrice"/>. The ladder starts at 25 whatever <paramref name="startPrice"/> says.
    /// </summary>
    public void ChangePrices(UnlockableTypes unlockableTypes, int startPrice, int addPrice)
    {
        var matching = new List<UnlockBehaviour>();
        foreach (var unlock in Root().GetComponentsInChildren<UnlockBehaviour>())
        {
            if (unlock._unlockableType == unlockableTypes && unlock.UnlockPrice != 0f)
            {
                matching.Add(unlock);
            }
        }

        matching.Sort(static (a, b) => a.UnlockPrice.CompareTo(b.UnlockPrice));
        for (int k = 0; k < matching.Count; k++)
        {
            matching[k].UnlockPrice = 25 + addPrice * k;
        }
    }

    // Hands the pay zone to this object's parent where it stands. Its place is built from the local placements up to
    // this object, not from the world: an unlockable restored inside another bought one is locked while that one
    // still scales in from nothing, and a world placement taken then would put the pay zone far off the level.
    private void MovePayZoneBeside(SceneObject payZone)
    {
        Vector3 position = payZone.Transform.LocalPosition;
        Quaternion rotation = payZone.Transform.LocalRotation;
        Vector3 scale = payZone.Transform.LocalScale;
        var node = payZone.Parent;
        for (; node != null && node != SceneObject.Parent; node = node.Parent)
        {
            Transform step = node.Transform;
            position = step.LocalPosition + Vector3.Transform(position * step.LocalScale, step.LocalRotation);
            rotation = step.LocalRotation * rotation;
            scale *= step.LocalScale;
        }

        if (node != SceneObject.Parent || payZone.Parent == SceneObject.Parent)
        {
            // Not inside this object (or already beside it): keep it where it shows.
            payZone.SetParent(SceneObject.Parent, keepWorldPlacement: true);
            return;
        }

        payZone.SetParent(SceneObject.Parent, keepWorldPlacement: false);
        payZone.Transform.LocalPosition = position;
        payZone.Transform.LocalRotation = rotation;
        payZone.Transform.LocalScale = scale;
    }

    private SceneObject Root()
    {
        var node = SceneObject;
        while (node.Parent != null)
        {
            node = node.Parent;
        }

        return node;
    }

    private void ShowFirstUnlockHint()
    {
        if (!PlayerStats.IsInitialized)
        {
            return;
        }

        var messages = _unlockableStruct.InfoMessageData;
        switch (_unlockableType)
        {
            case UnlockableTypes.WashingArea when !PlayerData.FirstWashingAreaUnlocked:
                WorldLookup.Notify(messages?.WashingAreaInfoMessage ?? "", false);
                PlayerData.FirstWashingAreaUnlocked = true;
                break;
            case UnlockableTypes.EngineOilArea when !PlayerData.FirstEngineOilAreaUnlocked:
                WorldLookup.Notify(messages?.EngineOilAreaInfoMessage ?? "", false);
                PlayerData.FirstEngineOilAreaUnlocked = true;
                break;
            case UnlockableTypes.WheelArea when !PlayerData.FirstWheelAreaUnlocked:
                WorldLookup.Notify(messages?.WheelAreaInfoMessage ?? "", false);
                PlayerData.FirstWheelAreaUnlocked = true;
                break;
            case UnlockableTypes.RepairAreaGroup when !PlayerData.FirstRepairAreaUnlocked:
                WorldLookup.Notify(messages?.RepairAreaInfoMessage ?? "", false);
                PlayerData.FirstRepairAreaUnlocked = true;
                break;
        }
    }

    private static void SetAll(List<SceneObject> objects, bool active)
    {
        foreach (var sceneObject in objects)
        {
            if (!SceneObject.IsAbsent(sceneObject))
            {
                sceneObject.SetActive(active);
            }
        }
    }
}
