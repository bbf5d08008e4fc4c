using Curbside.Engine.Animation;

namespace Curbside.Game.Core;

/// <summary>One wave of a confetti launch: its emitters and the wait before they fire.</summary>
public sealed class ConfettiBatch
{
    public ParticleEmitter[] Confettis = [];

    /// <summary>Seconds (game time) to wait before this batch fires.</summary>
    public float Delay;
}
