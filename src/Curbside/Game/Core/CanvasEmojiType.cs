namespace Curbside.Game.Core;

/// <summary>The rocking icons over a customer: VIP status and the service the car needs.</summary>
public enum CanvasEmojiType
{
    Vip = 0,
    Wash = 1,
    Wheel = 2,
    Repair = 3,
    EngineOil = 4,
}
