namespace Curbside.Game.UI;

/// <summary>Receives the multiplier when the gauge closes.</summary>
public delegate void MultiplerDelegate(float multiplier);
