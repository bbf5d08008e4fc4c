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

    // The last amount's text and the fade's callbacks, kept so a text shown again makes nothing new.
    private int _shownAmount;
    private string? _shownText;
    private Func<Color>? _getColor;
    private Action<Color>? _setColor;
    private Action? _returnToPool;

    public UiText? Text => _text;

    public void AnimateAmountText(Vector3 worldPos, int amount)
    {
        UiText? text = _text ??= GetComponent<UiText>();
        if (text is null)
        {
            return;
        }

        Tween.Kill(text);
        if (amount != _shownAmount || _shownText is null)
        {
            _shownAmount = amount;
            _shownText = "+$" + amount.ToString(CultureInfo.InvariantCulture);
        }

        text.Text = _shownText;
        Camera? cam = _mainCam is { IsDestroyed: false } ? _mainCam : _mainCam = Camera.Main;
        if (cam != null)
        {
            Vector3 screen = cam.WorldToScreen(worldPos);
            Transform.Position = new Vector3(screen.X, screen.Y, 0f);
        }

        Transform.LocalScale = Vector3.Zero;
        text.Color = _textInitialColor;
        SceneObject.SetActive(true);

        _getColor ??= () => _text!.Color;
        _setColor ??= c => _text!.Color = c;
        _returnToPool ??= () => SceneObject.DestroyByPooling();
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
}
