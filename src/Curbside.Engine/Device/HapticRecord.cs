namespace Curbside.Engine.Device;

/// <summary>One recorded impact: its kind and when it played (scaled game time and real time, seconds).</summary>
public readonly record struct HapticRecord(HapticImpact Impact, double GameTime, double RealTime);
