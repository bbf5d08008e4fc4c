using System.Numerics;
using Curbside.Engine.Animation;
using Curbside.Engine.Physics;
using Curbside.Foundation;

namespace Curbside.Game.Vehicles;

/// <summary>A customer's car: collisions damage its parts (with a hit effect), and it waits at a railway crossing while a train passes.</summary>
public class CarBehaviour : VehicleBase
{
    /// <summary>Tag of the railway crossing's trigger volume.</summary>
    public const string TrainPassTag = "TrainPass";

    private const float StillSpeed = 0.01f;
    private const float HitEffectSeconds = 3f;

    public override void OnCollision(VehicleCollision collision)
    {
        if (collision.Other is null || collision.OtherObject.CompareLayer(_groundLayer) || InsideCharacters.Count == 0)
        {
            return;
        }

        if (Controller is not { } controller || MathF.Abs(controller.ForwardSpeed) < StillSpeed)
        {
            return;
        }

        HitNearestPart(collision.Point);
        PlayHitEffect(collision.Point);
    }

    public override void OnTriggerEnters(Collider collider)
    {
        if (collider != null && collider.SceneObject.Tag == TrainPassTag && IsATrainOnTheMove())
        {
            WaitForTrainPass();
        }
    }

    private void PlayHitEffect(Vector3 point)
    {
        // Without a pool for the effect (a test world, a level without it) the hit simply shows nothing.
        if (_hitParticleTemplate is null || ObjectPooling.Instance is not { } pooling || pooling.GetPool(_hitParticleTemplate) is null)
        {
            return;
        }

        var effect = pooling.Spawn(_hitParticleTemplate, point, Quaternion.Identity);
        effect.GetComponentInChildren<ParticleEmitter>()?.Play();
        effect.DestroyByPooling(HitEffectSeconds);
    }
}
