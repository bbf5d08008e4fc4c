using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Tweening;
using Curbside.Engine.UI;
using Curbside.Foundation;
using Curbside.Game.Core;

namespace Curbside.Game.UI;

/// <summary>
/// The HUD's one-line message at the top or the bottom of the screen. A message asked for while another one shows
/// is dropped; there is no queue. Every game start clears a message still on screen.
/// </summary>
public sealed class UINotification : SingletonBehaviour<UINotification>
{
    [LevelValue("TxtNotification")]
    private UiText? _txtNotification;

    /// <summary>What is moved, shown and pulsed (the text's own object when not set, else e.g. its backdrop).</summary>
    [LevelValue("MessageObject")]
    private SceneObject? _messageObject;

    [LevelValue("TopTransform")]
    private Transform? _topTransform;

    [LevelValue("BottomTransform")]
    private Transform? _bottomTransform;

    private readonly Action _onShown;
    private bool _canAnimate = true;

    public UINotification() => _onShown = Hide;

    /// <summary>True while a message is on screen.</summary>
    public bool IsShowing => !_canAnimate;

    /// <summary>The message shown now (or last).</summary>
    public string Text => _txtNotification?.Text ?? string.Empty;

    private SceneObject? MessageObject => _messageObject ?? _txtNotification?.SceneObject;

    public void Show(string text, bool showAtBottom)
    {
        if (!_canAnimate || _txtNotification is null)
        {
            return;
        }

        _canAnimate = false;
        SceneObject message = MessageObject!;
        Transform? place = showAtBottom ? _bottomTransform : _topTransform;
        if (place != null)
        {
            message.Transform.Position = place.Position;
        }

        _txtNotification.Text = text;
        message.SetActive(true);
        Tween.Kill(message.Transform);
        message.Transform.LocalScale = Vector3.One;
        Tween.Scale(message.Transform, 1.1f, 0.5f)
            .SetEase(Ease.Linear)
            .SetLoops(4, LoopType.Yoyo)
            .OnComplete(_onShown);
    }

    protected override void OnAwake()
    {
    }

    protected override void OnEnabled() => InGameController.GameStarted += OnGameStarted;

    protected override void OnDisabled() => InGameController.GameStarted -= OnGameStarted;

    private void OnGameStarted()
    {
        if (MessageObject is { } message)
        {
            Tween.Kill(message.Transform);
        }

        Hide();
    }

    private void Hide()
    {
        MessageObject?.SetActive(false);
        _canAnimate = true;
    }
}
