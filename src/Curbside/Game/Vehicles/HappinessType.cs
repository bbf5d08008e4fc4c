namespace Curbside.Game.Vehicles;

/// <summary>How a customer feels about the service.</summary>
public enum HappinessType
{
    Good = 0,
    Neutral = 1,
    Bad = 2,
}
