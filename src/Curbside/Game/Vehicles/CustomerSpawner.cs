using System.Collections;
using Curbside.Engine.Hosting;
using Curbside.Engine.Routines;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Timing;
using Curbside.Foundation;
using Curbside.Game.Staff;
using Curbside.Persistence;

namespace Curbside.Game.Vehicles;

/// <summary>
/// The road into a business: about every 3 s, while its drop-off queue has room and no car stands on its spawn point, it brings a pooled car with one to
/// four customers, maybe a VIP car, maybe with a problem one of the service areas can fix. During the beginner
/// tutorial it brings one car straight to the drop-off point and waits for the tutorial to finish.
/// </summary>
public sealed partial class CustomerSpawner : CustomerSpawnerBase
{
    private const float SpawnInterval = 3f;
    private const int TutorialWaitForCustomers = 2;
    private const int TutorialGoToParkedVehicle = 3;
    private const int TutorialCompleted = 6;
    private const int VipBaseChance = 20;
    private const int BrokenChance = 20;
    private const int DirtyChance = 30;
    private const int FlatWheelChance = 20;
    private const int EngineOilChance = 20;

    private static readonly List<VehicleBase> ActiveCars = [];

    // Waits hold no state of their own: the spawn loop reuses them rather than make new ones every pass.
    private static readonly Wait SpawnPause = Wait.Seconds(SpawnInterval);
    private static readonly Wait UntilTutorialCompleted = Wait.Until(static () => Phase == TutorialCompleted);

    [LevelValue("VehicleTemplates")]
    private List<Template> _vehicleTemplates = [];

    [LevelValue("SpawnTransform")]
    private Transform? _spawnTransform;

    [LevelValue("IsFirstSpawner")]
    private bool _isFirstSpawner = true;

    private readonly Dictionary<Template, TemplateKind> _kinds = [];
    private Routine? _loop;
    private bool _begun;

    private readonly record struct TemplateKind(bool IsVip, int VehicleID, bool IsCar);

    public IReadOnlyList<Template> VehicleTemplates => _vehicleTemplates;

    private static int Phase => PlayerData.BeginnerTutorialPhase;

    protected override void Begin()
    {
        _begun = true;
        _loop = StartRoutine(CheckValetArea());
    }

    // Switched on again after it was off: the spawn loop comes back (the first start is left to Begin).
    protected override void OnEnabled()
    {
        if (_begun && _loop is not { IsRunning: true })
        {
            _loop = StartRoutine(CheckValetArea());
        }
    }

    protected override void OnDisabled()
    {
        _loop?.Stop();
        _loop = null;
    }

    /// <summary>The spawn loop: choose the place, wait for the tutorial and for room in the queue, bring a car.</summary>
    public IEnumerator CheckValetArea()
    {
        if (!_isFirstSpawner)
        {
            yield return SpawnPause;
        }

        while (true)
        {
            bool tutorialCar;
            var place = System.Numerics.Vector3.Zero;
            int phase = Phase;
            if (phase == TutorialCompleted || phase == TutorialGoToParkedVehicle)
            {
                tutorialCar = false;
                place = _spawnTransform?.Position ?? Transform.Position;
                yield return SpawnPause;
            }
            else
            {
                tutorialCar = true;
                place = ValetAreaController?.CarTransform?.Position ?? _spawnTransform?.Position ?? Transform.Position;
            }

            phase = Phase;
            if (phase == TutorialWaitForCustomers || phase == TutorialGoToParkedVehicle)
            {
                yield return UntilTutorialCompleted;
            }

            var area = ValetAreaController;
            if (IsAbsent(area) || !area!.CanAddVehicle || !IsSpawnPointClear(place))
            {
                // The tutorial place has no wait of its own: give the frame back before trying again.
                yield return null;
                continue;
            }

            Spawn(place, tutorialCar);
            if (Phase != TutorialCompleted)
            {
                yield return UntilTutorialCompleted;
            }
        }
    }

    /// <summary>Brings one car to <paramref name="position"/> and sends it into the drop-off queue; none when no template fits.</summary>
    public VehicleBase? Spawn(System.Numerics.Vector3 position, bool isTutorialVehicle)
    {
        var pooling = ObjectPooling.Instance;
        var area = ValetAreaController;
        if (pooling is null || IsAbsent(area))
        {
            EngineLog.Error("Customer spawner '" + Name + "' has no object pools or no drop-off area.");
            return null;
        }

        bool vipWish = GameRandom.Range(0, 100) < PlayerData.VipPopularity + VipBaseChance
            && PlayerData.UnlockedAnyVipCar()
            && HasActiveBrandingStand();

        var template = DrawTemplate(vipWish);
        if (template is null)
        {
            return null;
        }

        var car = pooling.Spawn(template).GetComponent<VehicleBase>();
        if (car is null)
        {
            return null;
        }

        car.ResetVehicle(position, isTutorialVehicle);
        if (_spawnTransform != null)
        {
            // Cars face the way the road's spawn point faces (a mirrored zone's road runs the other way).
            car.SetVehicleData(position, _spawnTransform.EulerAngles);
        }
        var vipCar = car as VipCarBehaviour;
        if (vipCar != null)
        {
            vipCar.IsRewarded = false;
        }
        else
        {
            GiveProblem(car);
        }

        SeatCustomers(car, vipCar != null);
        car.CustomerSpawner = this;
        GiveMark(car);
        car.ToggleHandBrake(false);
        car.Status = VehicleStatus.MovingToValetArea;
        area!.AddVehicle(car);
        return car;
    }

    // The first test that fires ends the chain. A flat wheel or an oil failure is never made twice in the scene.
    private void GiveProblem(VehicleBase car)
    {
        if (GameRandom.Range(0, 100) < BrokenChance && RepairAreaController.GetValidRepairArea() != null)
        {
            car.BrokeTheCar();
            return;
        }

        if (IsUsable(CarWashingAreaController) && GameRandom.Range(0, 100) < DirtyChance)
        {
            car.DirtyTheCar();
            return;
        }

        if (IsUsable(WheelChangingArea) && GameRandom.Range(0, 100) < FlatWheelChance)
        {
            if (!AnyActiveCar(flatWheel: true))
            {
                car.WheelExplode();
            }

            return;
        }

        if (IsUsable(EngineOilChangeArea) && GameRandom.Range(0, 100) < EngineOilChance && !AnyActiveCar(flatWheel: false))
        {
            car.EngineFailure();
        }
    }

    /// <summary>
    /// A uniform draw among the templates of the wished kind (a VIP car only when its model is unlocked). The level
    /// may lack the wished kind: a VIP wish then falls back to an ordinary car, and with no usable template at all the
    /// spawn is skipped with an error instead of drawing forever.
    /// </summary>
    private Template? DrawTemplate(bool vipWish)
    {
        int vipCount = 0;
        int ordinaryCount = 0;
        foreach (var template in _vehicleTemplates)
        {
            switch (Usable(template))
            {
                case true:
                    vipCount++;
                    break;
                case false:
                    ordinaryCount++;
                    break;
            }
        }

        if (vipWish && vipCount == 0)
        {
            vipWish = false;
        }

        int count = vipWish ? vipCount : ordinaryCount;
        if (count == 0)
        {
            EngineLog.Error("Customer spawner '" + Name + "' has no usable car template.");
            return null;
        }

        int pick = GameRandom.Range(0, count);
        foreach (var template in _vehicleTemplates)
        {
            if (Usable(template) == vipWish && pick-- == 0)
            {
                return template;
            }
        }

        return null;
    }

    // True for an unlocked VIP template, false for an ordinary one, none for a template that cannot be used.
    private bool? Usable(Template? template)
    {
        if (template is null || KindOf(template) is not { IsCar: true } kind)
        {
            return null;
        }

        if (kind.IsVip)
        {
            return PlayerData.IsUnlockedCar(kind.VehicleID) ? true : null;
        }

        return false;
    }

    // What a template makes, read once from a copy of its pool.
    private TemplateKind? KindOf(Template template)
    {
        if (_kinds.TryGetValue(template, out var known))
        {
            return known;
        }

        var pooling = ObjectPooling.Instance;
        var pool = pooling?.GetPool(template);
        if (pool is null)
        {
            EngineLog.Error("Customer spawner '" + Name + "': no pool for car template '" + template + "'.");
            return null;
        }

        SceneObject? probe = pool.AllList.Count > 0 ? pool.AllList[0] : null;
        bool borrowed = false;
        if (probe is null)
        {
            probe = pooling!.Spawn(template);
            borrowed = true;
        }

        var car = probe.GetComponent<VehicleBase>();
        var kind = new TemplateKind(car is VipCarBehaviour, car?.VehicleID ?? 0, car != null);
        if (borrowed)
        {
            probe.DestroyByPooling();
        }

        _kinds[template] = kind;
        return kind;
    }

    private static bool HasActiveBrandingStand() =>
        EngineHost.HasCurrent && EngineHost.Current.World.FindFirst<BrandingInteractable>(includeInactive: false) != null;

    /// <summary>Makes room for <paramref name="cars"/> cars out at once in the search of the cars in play.</summary>
    internal static void ReserveForCars(int cars) => ActiveCars.EnsureCapacity(cars);

    private static bool AnyActiveCar(bool flatWheel)
    {
        if (!EngineHost.HasCurrent)
        {
            return false;
        }

        ActiveCars.Clear();
        EngineHost.Current.World.FindAll(ActiveCars, includeInactive: false);
        bool any = false;
        foreach (var other in ActiveCars)
        {
            if (flatWheel ? other.WheelExploded : other.IsEngineFailure)
            {
                any = true;
                break;
            }
        }

        ActiveCars.Clear();
        return any;
    }
}
