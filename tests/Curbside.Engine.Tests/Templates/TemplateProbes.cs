using System.Numerics;
using Curbside.Engine.Rendering;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;

namespace Curbside.Engine.Tests.Templates;

// Component types the template tests place by name. Kept internal and prefixed so their simple names stay unique
// in this assembly. Their fields are set by templates through reflection, which the compiler cannot see.
#pragma warning disable CS0649

internal enum TplMode
{
    Idle,
    Fast,
    Slow,
}

[Flags]
internal enum TplFlags
{
    None = 0,
    Red = 1,
    Blue = 2,
}

/// <summary>A plain record read from a list of objects.</summary>
internal sealed class TplOffer
{
    public int Price;
    public int Id;

    [LevelValue]
    private string _note = "";

    public string Note => _note;

    public TplMode Mode { get; set; }
}

internal struct TplRange
{
    public float Min;
    public float Max;
}

/// <summary>Writes its hooks into a shared journal and records what its creation hook could see.</summary>
internal sealed class TplProbe : Component
{
    public static readonly List<string> Journal = [];

    [LevelValue]
    public string Label = "";

    public string? SiblingLabelAtCreate;
    public bool HadParentAtCreate;
    public int SiblingCountAtCreate;

    protected internal override void Create()
    {
        Journal.Add(Label + ".create");
        HadParentAtCreate = SceneObject.Parent != null;
        SiblingCountAtCreate = SceneObject.Parent?.Children.Count ?? 0;
        SiblingLabelAtCreate = SceneObject.Parent?.FindChild("B")?.GetComponent<TplProbe>()?.Label;
    }

    protected internal override void OnEnabled() => Journal.Add(Label + ".enable");
}

/// <summary>One field per kind of value a template can set.</summary>
internal sealed class TplValues : Component
{
    [LevelValue] public int Count;
    [LevelValue] public long Big;
    [LevelValue] public float Speed;
    [LevelValue] public double Ratio;
    [LevelValue] public bool Flag;
    [LevelValue] public string? Text;
    [LevelValue] public TplMode Mode;
    [LevelValue] public TplFlags Flags;
    [LevelValue] public Vector2 Point;
    [LevelValue] public Vector3 Offset;
    [LevelValue] public Quaternion Turn = Quaternion.Identity;
    [LevelValue] public Color Tint;
    [LevelValue] public Color Shade;
    [LevelValue] public List<int> Numbers = [];
    [LevelValue] public string[] Words = [];
    [LevelValue] public List<TplMode> Modes = [];
    [LevelValue] public List<TplOffer> Offers = [];
    [LevelValue] public TplRange Range;
    [LevelValue] public Dictionary<string, float> Weights = [];
    [LevelValue] public int? Maybe = 7;
    [LevelValue("price")] private int _price;

    private int _laps;

    [LevelValue]
    public float Duration { get; private set; }

    [LevelValue]
    public int Laps
    {
        get => _laps;
        set => _laps = value >= 0 ? value : throw new InvalidOperationException("laps cannot be negative");
    }

    public int Price => _price;

    public int Unmarked;
}

/// <summary>References to objects, components and templates.</summary>
internal sealed class TplRefs : Component
{
    [LevelValue] public SceneObject? Target;
    [LevelValue] public Transform? Anchor;
    [LevelValue] public TplMarker? Marker;
    [LevelValue] public Component? AnyComponent;
    [LevelValue] public TplMarker? ById;
    [LevelValue] public Template? Prefab;
    [LevelValue] public List<Transform> Points = [];
    [LevelValue] public List<TplPool> Pools = [];

    public TplMarker? MarkerAtCreate;

    protected internal override void Create() => MarkerAtCreate = Marker;
}

internal sealed class TplMarker : Component
{
    [LevelValue] public string Tag = "";
}

/// <summary>A pool entry as a scene object pool holds it: a template and a parent transform.</summary>
internal sealed class TplPool
{
    public Template? ObjectPrefab;
    public Transform? Parent;
    public int Count;
}
