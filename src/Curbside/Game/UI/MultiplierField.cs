using Curbside.Engine.UI;

namespace Curbside.Game.UI;

/// <summary>One field of the game-over gauge: where it lies and the multiplier it gives.</summary>
public sealed class MultiplierField
{
    public MultiplierField()
    {
    }

    public MultiplierField(UiRect? field, UiText? fieldText, int multiplierValue)
    {
        Field = field;
        FieldText = fieldText;
        MultiplierValue = multiplierValue;
    }

    public UiRect? Field;

    public UiText? FieldText;

    public int MultiplierValue = 1;
}
