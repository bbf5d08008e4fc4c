namespace Curbside.Game.Vehicles;

/// <summary>How badly one body part of a car is damaged.</summary>
public enum VehiclePartStatus
{
    /// <summary>Intact.</summary>
    Good = 0,

    /// <summary>Hit once: the loose model hangs open on its hinge.</summary>
    Opened = 1,

    /// <summary>Hit again: the loose model was torn off.</summary>
    Crashed = 2,
}
