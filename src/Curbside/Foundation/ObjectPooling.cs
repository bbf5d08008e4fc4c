using System.Collections;
using System.Globalization;
using System.Numerics;
using Curbside.Engine.Routines;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Game.Core;

namespace Curbside.Foundation;

/// <summary>
/// Pools of template copies (cars, customers, bills, effects). Copies are made in advance at each build and on
/// demand when a pool runs dry; nothing is trimmed. With <see cref="InitAction.Manuel"/> the game's events drive
/// the pools: with <see cref="ZoneSwitchAction.Destroy"/> they are built at every zone start and destroyed at every
/// zone switch, with <see cref="ZoneSwitchAction.RePool"/> built once and handed back at every zone switch.
/// A pool may want more copies than it builds at once (<see cref="ObjectData.WarmCount"/>, or what the zone in play
/// reserves with <see cref="Reserve"/>): those are made one a frame once the zone plays (a fraction of a millisecond
/// each), so neither the start nor steady play pays for them and a busy zone's pools are full within its first
/// two seconds.
/// </summary>
public sealed class ObjectPooling : SingletonBehaviour<ObjectPooling>
{
    [LevelValue("ObjectDatas")]
    private List<ObjectData> _objectDatas = [];

    [LevelValue("InitAction")]
    private InitAction _initAction;

    [LevelValue("ZoneSwitchAction")]
    private ZoneSwitchAction _zoneSwitchAction;

    // Between the zone's first playable frame and the first copy made, so its start is not slowed.
    private static readonly Wait SettleWait = Wait.RealSeconds(0.5f);

    private Dictionary<Template, ObjectData>? _poolsByTemplate;
    private bool _subscribed;
    private bool _built;
    private Routine? _warming;

    public IReadOnlyList<ObjectData> ObjectDatas => _objectDatas;

    public InitAction InitAction => _initAction;

    public ZoneSwitchAction ZoneSwitchAction => _zoneSwitchAction;

    /// <summary>The pool of <paramref name="template"/>, or null before the first build or for an unpooled template.</summary>
    public ObjectData? GetPool(Template template) =>
        _poolsByTemplate != null && _poolsByTemplate.TryGetValue(template, out ObjectData? data) ? data : null;

    /// <summary>Sets the pools in code (tests, tools); the next build uses them.</summary>
    public void Configure(List<ObjectData> objectDatas, InitAction initAction, ZoneSwitchAction zoneSwitchAction)
    {
        ArgumentNullException.ThrowIfNull(objectDatas);
        _objectDatas = objectDatas;
        _initAction = initAction;
        _zoneSwitchAction = zoneSwitchAction;
    }

    /// <summary>
    /// Asks the pool of <paramref name="template"/> to hold at least <paramref name="count"/> copies while the zone
    /// plays: the missing ones are made one a frame once the zone plays. What a zone reserves lasts until
    /// its pools are cleared at a zone switch. A template without a pool is ignored.
    /// </summary>
    public void Reserve(Template template, int count)
    {
        ArgumentNullException.ThrowIfNull(template);
        foreach (ObjectData data in _objectDatas)
        {
            if (ReferenceEquals(data.ObjectPrefab, template) && count > data.Reserved)
            {
                data.Reserved = count;
            }
        }

        StartWarming();
    }

    /// <summary>True while copies wanted by <see cref="Reserve"/> or <see cref="ObjectData.WarmCount"/> are still being made.</summary>
    public bool IsWarming => _warming is { IsRunning: true };

    public SceneObject Spawn(Template template)
    {
        ArgumentNullException.ThrowIfNull(template);
        ObjectData data = GetPool(template)
            ?? throw new InvalidOperationException("No object pool for template '" + template.Path + "'" + (_poolsByTemplate is null ? " (the pools are not built yet)." : "."));

        SceneObject copy;
        if (data.PooledList.Count > 0)
        {
            copy = data.PooledList[0];
            data.PooledList.RemoveAt(0);
        }
        else
        {
            copy = MakeCopy(data);
            data.AllList.Add(copy);
        }

        copy.Transform.Position = template.Position;
        copy.Transform.Rotation = template.Rotation;
        copy.Transform.LocalScale = template.Scale;
        copy.SetActive(true);
        return copy;
    }

    public SceneObject Spawn(Template template, Vector3 position)
    {
        SceneObject copy = Spawn(template);
        copy.Transform.Position = position;
        return copy;
    }

    public SceneObject Spawn(Template template, Vector3 position, Quaternion rotation)
    {
        SceneObject copy = Spawn(template, position);
        copy.Transform.Rotation = rotation;
        return copy;
    }

    public SceneObject Spawn(Template template, Vector3 position, Quaternion rotation, Transform? parent)
    {
        SceneObject copy = Spawn(template, position, rotation);
        copy.SetParent(parent?.SceneObject, keepWorldPlacement: true);
        return copy;
    }

    protected override void OnAwake()
    {
        DelayedPoolReturns.Attach();
        switch (_initAction)
        {
            case InitAction.Awake:
                InitPools();
                break;
            case InitAction.Manuel:
                GameController.ZoneSwitching += OnZoneSwitching;
                if (_zoneSwitchAction == ZoneSwitchAction.Destroy)
                {
                    InGameController.GameStarted += OnGameStarted;
                }
                else
                {
                    InitPools();
                }

                _subscribed = true;
                break;
        }
    }

    protected override void Begin()
    {
        if (_initAction == InitAction.Start)
        {
            InitPools();
        }

        // Pools built while the component was being created could not start their warming then.
        StartWarming();
    }

    protected override void OnDisabled() => Unsubscribe();

    protected override void OnDestroyed() => Unsubscribe();

    private void Unsubscribe()
    {
        if (!_subscribed)
        {
            return;
        }

        _subscribed = false;
        GameController.ZoneSwitching -= OnZoneSwitching;
        InGameController.GameStarted -= OnGameStarted;
    }

    private void OnGameStarted() => InitPools();

    private void OnZoneSwitching(int zoneId)
    {
        if (_zoneSwitchAction == ZoneSwitchAction.Destroy)
        {
            // The next zone builds its pools afresh and reserves what it needs itself.
            _built = false;
            _warming?.Stop();
            _warming = null;
            foreach (ObjectData data in _objectDatas)
            {
                data.Reserved = 0;
            }
        }

        if (_poolsByTemplate is null)
        {
            return;
        }

        foreach (ObjectData data in _poolsByTemplate.Values)
        {
            if (_zoneSwitchAction == ZoneSwitchAction.Destroy)
            {
                foreach (SceneObject copy in data.AllList)
                {
                    ObjectPoolingExtension.Destroy(copy);
                }

                data.ResetLists();
            }
            else
            {
                foreach (SceneObject copy in data.AllList.ToArray())
                {
                    copy.DestroyByPooling();
                }
            }
        }
    }

    private void InitPools()
    {
        var pools = new Dictionary<Template, ObjectData>();
        foreach (ObjectData data in _objectDatas)
        {
            if (data.ObjectPrefab is null)
            {
                Curbside.Engine.Hosting.EngineLog.Error("ObjectPooling on '" + Name + "': a pool has no template and is skipped.");
                continue;
            }

            data.Parent ??= Transform;
            try
            {
                BuildPool(data);
            }
            catch (TemplateException e)
            {
                // One broken prefab: say so on screen and in one line, and keep building the others.
                Curbside.Engine.Hosting.EngineLog.Exception(e, "The pool of '" + data.ObjectPrefab.Path + "' could not be built");
                Curbside.Engine.UI.ProblemScreen.Show("Part of the game could not be loaded", e.Message);
                continue;
            }

            pools[data.ObjectPrefab] = data;
            data.Reserved = Math.Max(data.Reserved, data.WarmCount);
        }

        _poolsByTemplate = pools;
        _built = true;
        StartWarming();
    }

    private void StartWarming()
    {
        if (!_built || IsWarming || !IsActiveAndEnabled || NextShortPool() is null)
        {
            return;
        }

        _warming = StartRoutine(Warm());
    }

    // One copy a frame for the pools still short of what they want, from a moment after the zone first plays. A copy's
    // building garbage is small next to what a collection waits for, so the window's peak memory stays where it was.
    private IEnumerator Warm()
    {
        while (IsCovered())
        {
            yield return null;
        }

        yield return SettleWait;
        while (_built)
        {
            if (IsCovered())
            {
                yield return null;
                continue;
            }

            ObjectData? data = NextShortPool();
            if (data is null)
            {
                break;
            }

            data.PooledList.EnsureCapacity(data.Reserved);
            data.AllList.EnsureCapacity(data.Reserved);
            data.PooledList.Add(MakeIdleCopy(data));
            data.AllList.Add(data.PooledList[^1]);
            yield return null;
        }

        _warming = null;
    }

    private ObjectData? NextShortPool()
    {
        if (_poolsByTemplate is null)
        {
            return null;
        }

        foreach (ObjectData data in _objectDatas)
        {
            if (data.ObjectPrefab is { } template && data.AllList.Count < data.Reserved
                && _poolsByTemplate.TryGetValue(template, out ObjectData? pool) && ReferenceEquals(pool, data))
            {
                return data;
            }
        }

        return null;
    }

    // The zone does not play yet: the fade covers the screen, or the player's input is still off (a level's opening).
    private static bool IsCovered() =>
        (CrossfadeBehaviour.Instance is { } fade && fade.SceneObject.ActiveInHierarchy)
        || (PlayerController.Current is { } player && !player.InputEnabled);

    private static void BuildPool(ObjectData data)
    {
        data.ResetLists();
        for (int i = 0; i < data.Count; i++)
        {
            SceneObject copy = MakeIdleCopy(data);
            data.PooledList.Add(copy);
            data.AllList.Add(copy);
        }
    }

    private static SceneObject MakeIdleCopy(ObjectData data)
    {
        SceneObject copy = MakeCopy(data);
        if (data.HideObject)
        {
            copy.SetActive(false);
        }
        else
        {
            copy.Transform.Position = ObjectPoolingExtension.ParkingPosition;
        }

        return copy;
    }

    private static SceneObject MakeCopy(ObjectData data)
    {
        SceneObject copy = data.ObjectPrefab!.Instantiate(null, Vector3.Zero, Quaternion.Identity);
        copy.AddComponent<ObjectPoolData>().Data = data;
        copy.SetParent(data.Parent?.SceneObject, keepWorldPlacement: true);
        copy.Name += data.RunningId.ToString(CultureInfo.InvariantCulture);
        data.RunningId++;
        return copy;
    }
}
