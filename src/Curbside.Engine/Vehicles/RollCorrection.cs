namespace Curbside.Engine.Vehicles;

/// <summary>When a car's body levels its tilt back out.</summary>
public enum RollCorrection
{
    /// <summary>The body is pulled upright on every step: a stable, player-friendly car.</summary>
    Always,

    /// <summary>Only a car off the ground is pulled upright; on the ground the tilt springs back softly.</summary>
    InAirOnly,
}
