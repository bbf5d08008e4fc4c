namespace Curbside.Game.Core;

/// <summary>What an unlockable shows on its pay zone (its marker kind and icon) and where its hint texts come from.</summary>
public struct UnlockableStruct
{
    /// <summary>Selects the pay zone's marker; the unlockable's own type drives its event and hint.</summary>
    public UnlockableTypes UnlockableType;

    public UnlockInfoMessageData? InfoMessageData;

    /// <summary>The icon's sprite name, optional.</summary>
    public string? Sprite;

    public UnlockableStruct()
    {
    }
}
