using Curbside.Engine.Hosting;
using Curbside.Engine.Templates;
using Curbside.Engine.Timing;
using Curbside.Foundation;
using Curbside.Game.Core;

namespace Curbside.Game.Vehicles;

/// <summary>
/// Lists the scene's parking slots and tells whether a free one exists and which to use; it also knows the car
/// models a saved slot can name by their model id.
/// </summary>
public sealed class ParkAreaController : SingletonBehaviour<ParkAreaController>
{
    private readonly List<ParkAreaInteractable> _parkAreaInteractables = [];

    [LevelValue("VehicleBaseTemplates")]
    private List<Template> _vehicleBaseTemplates = [];

    // Model id of each template, learnt from a pooled copy (a template's field values are known only on a copy).
    private readonly Dictionary<Template, int> _vehicleIds = [];
    private readonly List<ParkAreaInteractable> _usable = [];
    private bool _listed;
    private bool _levelStarted;
    private Action? _onGameStarted;
    private InGameController? _inGame;

    /// <summary>Every slot of the scene, those on inactive objects included, in scene order.</summary>
    public IReadOnlyList<ParkAreaInteractable> ParkAreaInteractables
    {
        get
        {
            EnsureListed();
            return _parkAreaInteractables;
        }
    }

    public IReadOnlyList<Template> VehicleBaseTemplates => _vehicleBaseTemplates;

    /// <summary>The number of usable slots.</summary>
    public int ValidParkAreaCount
    {
        get
        {
            EnsureListed();
            int count = 0;
            foreach (var slot in _parkAreaInteractables)
            {
                if (IsUsable(slot))
                {
                    count++;
                }
            }

            return count;
        }
    }

    /// <summary>
    /// True once saved cars can be rebuilt: the level has started (the pools are rebuilt when it starts, and a copy
    /// taken before would be lost to that rebuild) and the object pools hold the car models.
    /// </summary>
    public bool PoolsReady
    {
        get
        {
            if (!_levelStarted && EngineHost.HasCurrent && InGame() != null)
            {
                return false;
            }

            if (_vehicleBaseTemplates.Count == 0)
            {
                return true;
            }

            var pooling = ObjectPooling.Instance;
            return pooling != null && _vehicleBaseTemplates[0] is { } first && pooling.GetPool(first) != null;
        }
    }

    /// <summary>A uniformly random usable slot; none when no slot is usable.</summary>
    public ParkAreaInteractable? GetValidParkArea()
    {
        EnsureListed();
        _usable.Clear();
        foreach (var slot in _parkAreaInteractables)
        {
            if (IsUsable(slot))
            {
                _usable.Add(slot);
            }
        }

        if (_usable.Count == 0)
        {
            return null;
        }

        var chosen = _usable[GameRandom.Range(0, _usable.Count)];
        _usable.Clear();
        return chosen;
    }

    /// <summary>The first car template whose model id is <paramref name="ID"/>; none for an unknown id (0 is an empty slot).</summary>
    public Template? GetVehicleByID(int ID)
    {
        if (ID == 0)
        {
            return null;
        }

        foreach (var template in _vehicleBaseTemplates)
        {
            if (template != null && VehicleIdOf(template) == ID)
            {
                return template;
            }
        }

        return null;
    }

    protected override void OnAwake() => EnsureListed();

    protected override void Create()
    {
        base.Create();
        if (IsDestroyed || SceneObject.IsDestroyed)
        {
            return;
        }

        EnsureListed();
        _onGameStarted ??= OnGameStarted;
        InGameController.GameStarted += _onGameStarted;
        CarsInHand.Attach();
    }

    protected override void OnDestroyed()
    {
        if (_onGameStarted != null)
        {
            InGameController.GameStarted -= _onGameStarted;
        }

        CarsInHand.Detach();
    }

    private void OnGameStarted()
    {
        _levelStarted = true;
        PoolCeilings.ReserveForZone(this);
        StartRoutine(CarsInHand.BringBackToTheDropOff(this));
    }

    // Kept once found: every waiting slot asks for it each frame until the level starts.
    private InGameController? InGame()
    {
        if (IsAbsent(_inGame))
        {
            _inGame = SceneObject.World.FindFirst<InGameController>();
        }

        return _inGame;
    }

    /// <summary>A car leaving a bay gives it up as it sets off; until it has driven out the bay is not offered again.</summary>
    public const float BayClearance = 2.5f;

    private static bool IsUsable(ParkAreaInteractable? slot) =>
        slot != null && !slot.IsDestroyed && slot.IsUsable && VehicleBase.IsSpotClear(slot.Transform.Position, BayClearance);

    private void EnsureListed()
    {
        if (_listed || !EngineHost.HasCurrent)
        {
            return;
        }

        _listed = true;
        _parkAreaInteractables.Clear();
        SceneObject.World.FindAll(_parkAreaInteractables, includeInactive: true);
        _usable.EnsureCapacity(_parkAreaInteractables.Count);
    }

    private int? VehicleIdOf(Template template)
    {
        if (_vehicleIds.TryGetValue(template, out int known))
        {
            return known;
        }

        var pooling = ObjectPooling.Instance;
        var pool = pooling?.GetPool(template);
        if (pool is null)
        {
            return null;
        }

        VehicleBase? car = null;
        foreach (var copy in pool.All)
        {
            car = copy.GetComponent<VehicleBase>();
            if (car != null)
            {
                break;
            }
        }

        if (car is null)
        {
            // No copy made yet: make one, read it, and hand it straight back.
            var copy = pooling!.Spawn(template);
            car = copy.GetComponent<VehicleBase>();
            copy.DestroyByPooling();
        }

        if (car is null)
        {
            EngineLog.Error("ParkAreaController: template '" + template.Path + "' carries no car.");
            return null;
        }

        _vehicleIds[template] = car.VehicleID;
        return car.VehicleID;
    }
}
