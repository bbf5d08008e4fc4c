using Curbside.Engine.Rendering;

namespace Curbside.Game.Core;

/// <summary>
/// A colour mark that ties a car to its owners: the car's paint (clean and dirty), the owners' clothes, the flag and
/// the seat. Colours stand for the materials the shapes are drawn with.
/// </summary>
public sealed class MarkData
{
    /// <summary>The number stored with a parked car.</summary>
    public int MarkID;

    /// <summary>The car's colour, also used for the waiting-line flags.</summary>
    public Color VehicleColor = Color.White;

    public Color VehicleMaterial = Color.White;

    public Color VehicleDirtyMaterial = Color.White;

    public Color CustomerMaterial = Color.White;

    public Color FlagMaterial = Color.White;

    public Color SeatColor = Color.White;

    public Color SeatMaterial = Color.White;

    public MarkData()
    {
    }

    public MarkData(Color vehicleColor, Color seatColor, Color vehicleMaterial, Color customerMaterial, Color seatMaterial)
    {
        VehicleColor = vehicleColor;
        SeatColor = seatColor;
        VehicleMaterial = vehicleMaterial;
        CustomerMaterial = customerMaterial;
        SeatMaterial = seatMaterial;
    }
}
