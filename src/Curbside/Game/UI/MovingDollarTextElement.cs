using System.Globalization;
using System.Numerics;
using Curbside.Engine.Cameras;
using Curbside.Engine.Rendering;
using Curbside.Engine.Scenes;
using Curbside.Engine.Tweening;
using Curbside.Engine.UI;
using Curbside.Foundation;

namespace Curbside.Game.UI;

/// <summary>The floating "+$amount" text of a money flight; it grows in, rises, fades and goes back to its pool.</summary>
public sealed class MovingDollarTextElement : Component
{
    public const float RiseDistance = 500f;

    private UiText? _text;
    private Vector3 _textInitialPosition;
    private Vector3 _textInitialScale = Vector3.One;
    private Color _textInitialColor = Color.White;
    private Camera? _mainCam;

    // The text of the amount shown last, by any of the texts: a stream of equal amounts makes no new string.
    private static ShownAmount? _lastShown;

    private readonly Func<Color> _getColor;
    private readonly Action<Color> _setColor;
    private readonly Action _returnToPool;

    // Made with the text (the pool makes its texts at load), so no amount shown makes them.
    public MovingDollarTextElement()
    {
        _getColor = () => _text!.Color;
        _setColor = c => _text!.Color = c;
        _returnToPool = () => SceneObject.DestroyByPooling();
    }

    public UiText? Text => _text;

    public void AnimateAmountText(Vector3 worldPos, int amount)
    {
        UiText? text = _text ??= GetComponent<UiText>();
        if (text is null)
        {
            return;
        }

        Tween.Kill(text);
        var shown = _lastShown;
        if (shown is null || shown.Amount != amount)
        {
            _lastShown = shown = new ShownAmount(amount, "+$" + amount.ToString(CultureInfo.InvariantCulture));
        }

        text.Text = shown.Text;
        Camera? cam = _mainCam is { IsDestroyed: false } ? _mainCam : _mainCam = Camera.Main;
        if (cam != null)
        {
            Vector3 screen = cam.WorldToScreen(worldPos);
            Transform.Position = new Vector3(screen.X, screen.Y, 0f);
        }

        Transform.LocalScale = Vector3.Zero;
        text.Color = _textInitialColor;
        SceneObject.SetActive(true);

        Tween.Sequence()
            .Join(Tween.Scale(Transform, _textInitialScale, 0.75f))
            .Join(Tween.LocalMoveY(Transform, Transform.LocalPosition.Y - RiseDistance, 1.5f))
            .Insert(1f, Tween.Fade(_getColor, _setColor, 0f, 0.5f))
            .SetTarget(text)
            .OnComplete(_returnToPool);
    }

    protected override void Create()
    {
        _text = GetComponent<UiText>();
        _textInitialPosition = Transform.LocalPosition;
        _textInitialScale = Transform.LocalScale;
        if (_text != null)
        {
            _textInitialColor = _text.Color;
        }

        _mainCam = Camera.Main;
    }

    private sealed record ShownAmount(int Amount, string Text);
}
