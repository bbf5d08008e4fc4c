using Curbside.Engine.Rendering;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Game.Core;

namespace Curbside.Game.Vehicles;

/// <summary>One numbered flag style above a customer's head, in the colour of the car's mark.</summary>
public sealed class CustomerFlagBehaviour : Component
{
    [LevelValue("MainObject")]
    private SceneObject? _mainObject;

    [LevelValue("TxtNumber")]
    private WorldText? _txtNumber;

    [LevelValue("Renderers")]
    private ShapeRenderer[] _renderers = [];

    [LevelValue("FlagObjects")]
    private SceneObject[] _flagObjects = [];

    /// <summary>The flag's parts, for tools and tests; nothing here reads them.</summary>
    public IReadOnlyList<SceneObject> FlagObjects => _flagObjects;

    public bool IsShown => _mainObject != null && _mainObject.ActiveSelf;

    public string NumberText => _txtNumber?.Text ?? "";

    public void ShowMark() => _mainObject?.SetActive(true);

    public void HideMark() => _mainObject?.SetActive(false);

    public void SetMark(MarkData markData)
    {
        ArgumentNullException.ThrowIfNull(markData);
        if (_txtNumber != null)
        {
            _txtNumber.Color = Color.White;
        }

        foreach (var renderer in _renderers)
        {
            if (renderer != null)
            {
                renderer.Color = markData.FlagMaterial;
            }
        }
    }

    /// <summary>Shows the parking number; the digits go into the text's own buffer, making no string.</summary>
    public void SetMarkNumber(int id) => _txtNumber?.SetNumber(id);

    protected override void Create() => _txtNumber?.ReserveNumber();
}
