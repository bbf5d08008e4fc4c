using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;

namespace Curbside.Foundation;

/// <summary>One pool: a template, how many copies to make in advance, and where idle copies live.</summary>
public sealed class ObjectData
{
    /// <summary>Where idle copies live; none means the pooling component's own transform.</summary>
    public Transform? Parent;

    /// <summary>What the pool copies; also the key it is found by.</summary>
    public Template? ObjectPrefab;

    public int Count;

    /// <summary>
    /// How many copies the pool should hold once the zone plays: those past <see cref="Count"/> are made one a frame
    /// after the zone starts playing, so the start is no slower and play never has to make one. Zero: <see cref="Count"/> only.
    /// </summary>
    public int WarmCount;

    /// <summary>True: idle copies are deactivated. False: they stay active, parked far away.</summary>
    public bool HideObject = true;

    private List<SceneObject> _pooled = [];
    private List<SceneObject> _all = [];

    /// <summary>Number appended to each new copy's name; never reset, so names stay unique for the run.</summary>
    public int RunningId { get; internal set; }

    /// <summary>Idle copies, oldest first.</summary>
    public IReadOnlyList<SceneObject> Pooled => _pooled;

    /// <summary>Every copy made since the pool's last build.</summary>
    public IReadOnlyList<SceneObject> All => _all;

    internal List<SceneObject> PooledList => _pooled;

    internal List<SceneObject> AllList => _all;

    /// <summary>The copies wanted in all for the zone in play: <see cref="WarmCount"/> or what the zone reserved, whichever is more.</summary>
    internal int Reserved { get; set; }

    internal void ResetLists()
    {
        _pooled = [];
        _all = [];
    }
}
