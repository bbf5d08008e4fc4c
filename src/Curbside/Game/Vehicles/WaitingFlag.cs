using Curbside.Engine.Rendering;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.UI;

namespace Curbside.Game.Vehicles;

/// <summary>One waiting car on the waiting-line panel: a flag in the car's mark colour with its customers' number.</summary>
public sealed class WaitingFlag : Component
{
    [LevelValue("Flag")]
    private UiImage? _flag;

    [LevelValue("NumText")]
    private UiText? _numText;

    [LevelValue("FlagSprites")]
    private List<string> _flagSprites = [];

    private Action? _hideAction;

    public UiImage? Flag => _flag;

    /// <summary>Switches the flag's object off; one delegate per flag, for the end of its shrink.</summary>
    internal Action HideAction => _hideAction ??= Hide;

    public UiText? NumText => _numText;

    /// <summary>Colours and numbers the flag; a flag style the sprite list does not have shows the first sprite.</summary>
    public void SetFlag(Color flagColor, int number, int flagIndex)
    {
        if (_flag != null)
        {
            _flag.Color = flagColor;
            if (_flagSprites.Count > 0)
            {
                _flag.Sprite = _flagSprites[flagIndex >= 0 && flagIndex < _flagSprites.Count ? flagIndex : 0];
            }
        }

        // The digits go into the text's own buffer: a number never shown before makes no string.
        _numText?.SetNumber(number);
    }

    /// <summary>
    /// Makes what showing and hiding the flag use (its hide delegate, its number's buffer) ahead: a flag's object is
    /// off until its first waiting car, so its own creation comes in play.
    /// </summary>
    internal void Prepare()
    {
        _hideAction ??= Hide;
        _numText?.ReserveNumber();
    }

    private void Hide() => SceneObject.SetActive(false);
}
