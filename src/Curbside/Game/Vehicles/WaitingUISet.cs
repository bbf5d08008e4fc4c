using Curbside.Engine.UI;

namespace Curbside.Game.Vehicles;

/// <summary>The widgets that show one building's waiting line.</summary>
public sealed class WaitingUISet
{
    public UiRect? WaitingBg;

    public UiText? BuildingName;

    public UiImage? BuildingIcon;

    /// <summary>One flag per possible waiting car.</summary>
    public WaitingFlag[] Flags = [];
}
