using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Rendering;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Tweening;
using Curbside.Foundation;
using Curbside.Game.Core;

namespace Curbside.Game.Vehicles;

/// <summary>
/// One damageable body part of a car: an intact model and a loose model on a hinge. A first hit swings the loose
/// model open, a second tears it off; it flies away, stays behind in the level and vanishes 3.5 s later, and the part
/// rebuilds it from a hidden copy when it is reset. Each model's first shape is painted in the car's colour; a
/// second shape, where there is one, is its dirt layer.
/// </summary>
public sealed class VehiclePartBehaviour : Component
{
    public const float HitDamage = 0.4f;
    public const float OpenedHealth = 0.6f;
    public const float CrashedHealth = 0.2f;
    public const float CrashedLifetime = 3f;
    public const float VanishDuration = 0.5f;

    private const float SwingDegrees = 55f;
    private const float SwingDuration = 0.35f;
    private const float FlyDuration = 0.6f;

    public bool Initialized;

    [LevelValue("PartID")]
    public int PartID;

    public float Health = 1f;

    public VehiclePartStatus Status = VehiclePartStatus.Good;

    [LevelValue("DefaultGo")]
    private SceneObject? _defaultGo;

    [LevelValue("JointGo")]
    private SceneObject? _jointGo;

    [LevelValue("ForceDirection")]
    private DirectionType _forceDirection = DirectionType.Up;

    [LevelValue("ForcePower")]
    private float _forcePower = 1f;

    private SceneObject? _tempJointGo;
    private SceneObject? _tornJoint;
    private readonly Action _vanishTornJoint;
    private Vector3 _initialScale;
    private readonly List<ShapeRenderer> _meshRenderers = [];
    private readonly List<ShapeRenderer> _dirtMaterials = [];
    private readonly List<ShapeRenderer> _foundShapes = [];

    // A torn-off model that has vanished, kept hidden with the part for its next reset rather than destroyed and
    // built again: a pooled car losing and getting back its parts over hours of play makes no new objects.
    private SceneObject? _spareJoint;

    // Made with the part, not at its first tear.
    public VehiclePartBehaviour() => _vanishTornJoint = VanishTornJoint;

    public SceneObject? DefaultGo => _defaultGo;

    /// <summary>The loose model; none between its vanishing after a crash and the next reset.</summary>
    public SceneObject? JointGo => _jointGo;

    /// <summary>The painted shapes of the intact and the loose model.</summary>
    public IReadOnlyList<ShapeRenderer> MeshRenderers => _meshRenderers;

    /// <summary>The dirt-layer shapes of the models that have one.</summary>
    public IReadOnlyList<ShapeRenderer> DirtMaterials => _dirtMaterials;

    /// <summary>Unit push of a direction in world space; an unknown value pushes with no force.</summary>
    public static Vector3 DirectionVector(DirectionType direction) => direction switch
    {
        DirectionType.Up => Vector3.UnitY,
        DirectionType.Down => -Vector3.UnitY,
        DirectionType.Left => -Vector3.UnitX,
        DirectionType.Right => Vector3.UnitX,
        _ => Vector3.Zero,
    };

    /// <summary>Health a part has in a status when it is restored, not hit.</summary>
    public static float HealthOf(VehiclePartStatus status) => status switch
    {
        VehiclePartStatus.Opened => OpenedHealth,
        VehiclePartStatus.Crashed => CrashedHealth,
        _ => 1f,
    };

    /// <summary>Once per part: keeps a hidden copy of the loose model and collects the painted and dirt shapes.</summary>
    public void Initialize()
    {
        if (Initialized)
        {
            return;
        }

        if (_jointGo is { IsDestroyed: false } joint)
        {
            _tempJointGo = CopyOf(joint);
            _tempJointGo.SetActive(false);
            _initialScale = joint.Transform.LocalScale;
        }

        AddRenderers(_defaultGo);
        AddRenderers(_jointGo);
        Initialized = true;
    }

    /// <summary>One hit: Good opens, Opened is torn off; a crashed part ignores it.</summary>
    public void OnCrashed()
    {
        if (Status == VehiclePartStatus.Crashed)
        {
            return;
        }

        Initialize();
        Health = MathF.Max(Health - HitDamage, 0f);
        Status = Status == VehiclePartStatus.Good ? VehiclePartStatus.Opened : VehiclePartStatus.Crashed;
        Vector3 push = DirectionVector(_forceDirection) * _forcePower;
        if (Status == VehiclePartStatus.Opened)
        {
            ShowLoose();
            SwingOpen(push);
        }
        else
        {
            TearOff(push * 5f);
        }
    }

    /// <summary>Puts the part in a saved status without pushing it (a parked car being restored).</summary>
    public void SetPartStatus(VehiclePartStatus status)
    {
        Status = status;
        Health = HealthOf(status);
        switch (status)
        {
            case VehiclePartStatus.Opened:
                ShowLoose();
                break;
            case VehiclePartStatus.Crashed:
                _defaultGo?.SetActive(false);
                if (IsPresent(_jointGo))
                {
                    _jointGo!.SetActive(false);
                }

                break;
        }
    }

    /// <summary>The part as new, rebuilding the loose model when a crash took it.</summary>
    public void ResetPart()
    {
        Initialize();
        Status = VehiclePartStatus.Good;
        Health = 1f;
        if (!IsPresent(_jointGo) && IsPresent(_spareJoint))
        {
            _jointGo = _spareJoint;
            _spareJoint = null;
            AddRenderers(_jointGo);
        }
        else if (!IsPresent(_jointGo) && IsPresent(_tempJointGo))
        {
            SceneObject copy = CopyOf(_tempJointGo!);
            _jointGo = copy;
            AddRenderers(copy);
        }

        if (IsPresent(_jointGo))
        {
            SceneObject joint = _jointGo!;

            // A loose model still flying or vanishing must not finish that after it is back on the car.
            Tween.Kill(joint.Transform);
            joint.SetParent(SceneObject, keepWorldPlacement: false);
            joint.Transform.LocalScale = _initialScale;
            joint.Transform.LocalPosition = Vector3.Zero;
            joint.Transform.LocalRotation = Quaternion.Identity;
            joint.SetActive(false);
        }

        _defaultGo?.SetActive(true);
    }

    /// <summary>Paints both models' body shapes.</summary>
    public void SetColor(Color vehicleMat)
    {
        foreach (ShapeRenderer renderer in _meshRenderers)
        {
            if (renderer.IsAlive)
            {
                renderer.Color = vehicleMat;
            }
        }
    }

    public void SetDirty(Color color)
    {
        foreach (ShapeRenderer dirt in _dirtMaterials)
        {
            if (dirt.IsAlive)
            {
                dirt.Color = color;
            }
        }
    }

    /// <summary>One 1 s colour tween per dirt layer toward <paramref name="color"/>.</summary>
    public List<TweenHandle> GetCleanTweens(Color color)
    {
        var tweens = new List<TweenHandle>(_dirtMaterials.Count);
        foreach (ShapeRenderer dirt in _dirtMaterials)
        {
            ShapeRenderer target = dirt;
            tweens.Add(Tween.To(() => target.Color, c => target.Color = c, color, 1f).SetTarget(target));
        }

        return tweens;
    }

    protected override void Create() => Initialize();

    private void ShowLoose()
    {
        _defaultGo?.SetActive(false);
        if (IsPresent(_jointGo))
        {
            _jointGo!.SetActive(true);
        }
    }

    // The hinge keeps the loose model on the car: it swings about the axis across the push.
    private void SwingOpen(Vector3 push)
    {
        if (!IsPresent(_jointGo) || push == Vector3.Zero)
        {
            return;
        }

        Transform joint = _jointGo!.Transform;
        Vector3 local = Vector3.Transform(push, Quaternion.Inverse(Transform.Rotation));
        float strength = MathF.Min(push.Length(), 1.5f);

        // A lid pushed up or down tips about its side axis; a door pushed sideways turns about the up axis.
        Quaternion open = MathF.Abs(local.Y) >= MathF.Abs(local.X) + MathF.Abs(local.Z)
            ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.Sign(local.Y) * SwingDegrees * strength * VectorMath.Deg2Rad)
            : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Sign(local.X == 0f ? local.Z : local.X) * SwingDegrees * strength * VectorMath.Deg2Rad);
        Tween.LocalRotate(joint, open, SwingDuration).SetEase(Ease.OutBack);
    }

    private void TearOff(Vector3 push)
    {
        if (!IsPresent(_jointGo))
        {
            _defaultGo?.SetActive(false);
            return;
        }

        SceneObject joint = _jointGo!;
        _defaultGo?.SetActive(false);
        joint.SetActive(true);
        Transform? level = WorldLookup.Find<InGameController>()?.CurrentLevel?.Transform;
        joint.SetParent(level?.SceneObject, keepWorldPlacement: true);
        Tween.Kill(joint.Transform);

        Vector3 landing = joint.Transform.Position + new Vector3(push.X, 0f, push.Z);
        landing.Y = MathF.Max(0f, joint.Transform.Position.Y + MathF.Min(push.Y, 0f));
        Tween.Jump(joint.Transform, landing, 0.5f + MathF.Max(push.Y, 0f) * 0.2f, 1, FlyDuration).SetEase(Ease.OutQuad);
        Tween.RotateBy(joint.Transform, new Vector3(240f, 90f, 0f), FlyDuration);
        _tornJoint = joint;
        Tween.Scale(joint.Transform, 0f, VanishDuration)
            .SetDelay(CrashedLifetime)
            .OnComplete(_vanishTornJoint);
    }

    // The torn-off part is kept in a field, so its vanishing needs no delegate of its own per tear.
    private void VanishTornJoint()
    {
        if (_tornJoint is { } joint)
        {
            _tornJoint = null;
            Vanish(joint);
        }
    }

    private void Vanish(SceneObject joint)
    {
        RemoveRenderers(joint);
        if (!joint.IsAlive)
        {
            return;
        }

        // Out of sight and off the level, back under the part; the part has no loose model until its next reset.
        joint.SetActive(false);
        joint.SetParent(SceneObject, keepWorldPlacement: false);
        if (_jointGo == joint)
        {
            _jointGo = null;
        }

        if (IsPresent(_spareJoint) && _spareJoint != joint)
        {
            _spareJoint!.Destroy();
        }

        _spareJoint = joint;
    }

    private void AddRenderers(SceneObject? model)
    {
        if (!IsPresent(model))
        {
            return;
        }

        List<ShapeRenderer> shapes = _foundShapes;
        shapes.Clear();
        model!.GetComponentsInChildren(shapes, includeInactive: true);
        if (shapes.Count > 0)
        {
            _meshRenderers.Add(shapes[0]);
        }

        if (shapes.Count > 1)
        {
            _dirtMaterials.Add(shapes[1]);
        }

        shapes.Clear();
    }

    private void RemoveRenderers(SceneObject model)
    {
        for (int i = _meshRenderers.Count - 1; i >= 0; i--)
        {
            if (_meshRenderers[i].SceneObject == model || IsUnder(_meshRenderers[i].SceneObject, model))
            {
                _meshRenderers.RemoveAt(i);
            }
        }

        for (int i = _dirtMaterials.Count - 1; i >= 0; i--)
        {
            if (_dirtMaterials[i].SceneObject == model || IsUnder(_dirtMaterials[i].SceneObject, model))
            {
                _dirtMaterials.RemoveAt(i);
            }
        }
    }

    private static bool IsUnder(SceneObject child, SceneObject ancestor)
    {
        for (SceneObject? p = child.Parent; p != null; p = p.Parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsPresent(SceneObject? sceneObject) => !SceneObject.IsAbsent(sceneObject);

    // A copy of a model made of shapes, at the same place under the same parent.
    private static SceneObject CopyOf(SceneObject source)
    {
        var copy = new SceneObject(source.World, source.Name);
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        copy.SetParent(source.Parent, keepWorldPlacement: false);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        var components = source.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ShapeRenderer shape)
            {
                ShapeRenderer s = copy.AddComponent<ShapeRenderer>();
                s.Shape = shape.Shape;
                s.Color = shape.Color;
                s.Size = shape.Size;
                s.Offset = shape.Offset;
                s.Rotation = shape.Rotation;
                s.Emission = shape.Emission;
                s.Metallic = shape.Metallic;
                s.Gloss = shape.Gloss;
            }
        }

        var children = source.Children;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject child = children[i];
            SceneObject c = CopyOf(child);
            c.SetParent(copy, keepWorldPlacement: false);
            c.Transform.LocalPosition = child.Transform.LocalPosition;
            c.Transform.LocalRotation = child.Transform.LocalRotation;
            c.Transform.LocalScale = child.Transform.LocalScale;
            c.SetActive(child.ActiveSelf);
        }

        return copy;
    }
}
