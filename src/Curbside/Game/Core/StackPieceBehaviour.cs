using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;

namespace Curbside.Game.Core;

/// <summary>One piece of the money tail; its look is a plain copy of its model, made when the piece is created.</summary>
public sealed class StackPieceBehaviour : Component
{
    [LevelValue("Model")]
    private Template? _model;

    public Template? Model => _model;

    protected override void Create()
    {
        if (_model != null)
        {
            _model.Instantiate(Transform, Transform.Position, Transform.Rotation);
        }
    }
}
