using Curbside.Engine.Rendering;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;

namespace Curbside.Game.Core;

/// <summary>
/// The progress ring over a car or a portal: a circle of segments lit clockwise from the top as the fill grows.
/// Hidden, it deactivates its ring object.
/// </summary>
public sealed class RadialProgressbarBehaviour : Component
{
    [LevelValue("Segments")]
    private List<ShapeRenderer> _segments = [];

    [LevelValue("RingObject")]
    private SceneObject? _ringObject;

    [LevelValue("FillColor")]
    private Color _fillColor = new(0.98f, 0.86f, 0.35f, 1f);

    [LevelValue("EmptyColor")]
    private Color _emptyColor = new(1f, 1f, 1f, 0.35f);

    private float _fillAmount;

    /// <summary>Told every fill value while the ring shows (and 0 when it hides).</summary>
    public Action<float>? UpdateFillAmountAction;

    public float FillAmount => _fillAmount;

    public SceneObject RingObject => _ringObject ?? SceneObject;

    public bool IsShown => RingObject.ActiveSelf;

    public void Show()
    {
        UpdateFillAmount(0f);
        RingObject.SetActive(true);
    }

    public void UpdateFillAmount(float amount)
    {
        _fillAmount = float.IsFinite(amount) ? Math.Clamp(amount, 0f, 1f) : 0f;
        int lit = (int)MathF.Ceiling(_fillAmount * _segments.Count - 1e-4f);
        for (int i = 0; i < _segments.Count; i++)
        {
            if (_segments[i] != null)
            {
                _segments[i].Color = i < lit ? _fillColor : _emptyColor;
            }
        }

        if (UpdateFillAmountAction != null && RingObject.ActiveInHierarchy)
        {
            UpdateFillAmountAction(amount);
        }
    }

    public void Hide()
    {
        RingObject.SetActive(false);
        UpdateFillAmountAction?.Invoke(0f);
    }
}
