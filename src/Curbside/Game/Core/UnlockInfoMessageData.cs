/*
 * Holds one hint text per kind of service area, filled from level values and read by
 * UnlockBehaviour when a purchase, not a restore, first unlocks that kind.
 */
using Curbside.Engine.Templates;

namespace Curbside.Game.Core;

/// <summary>The hints shown the first time each kind of service area is unlocked.</summary>
public sealed class UnlockInfoMessageData
{
    [LevelValue("WashingAreaInfoMessage")]
    private string _washingAreaInfoMessage = "";

    /// <summary>
    /// Goes with UnlockableTypes.RepairAreaGroup; the other three hints go with the kind named like
    /// their field.
    /// </summary>
    [LevelValue("RepairAreaInfoMessage")]
    private string _repairAreaInfoMessage = "";

    [LevelValue("EngineOilAreaInfoMessage")]
    private string _engineOilAreaInfoMessage = "";

    [LevelValue("WheelAreaInfoMessage")]
    private string _wheelAreaInfoMessage = "";

    public string WashingAreaInfoMessage => _washingAreaInfoMessage;

    public string RepairAreaInfoMessage => _repairAreaInfoMessage;

    public string EngineOilAreaInfoMessage => _engineOilAreaInfoMessage;

    public string WheelAreaInfoMessage => _wheelAreaInfoMessage;
}
