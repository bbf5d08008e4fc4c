using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Tweening;
using Curbside.Foundation;

namespace Curbside.Game.Core;

/// <summary>
/// The full-screen circle of the zone switch: scale 0 leaves the screen open, scale 1 covers it. It closes when a
/// portal fires and opens again when the next level has started. Its completion is a tween callback, so stopping
/// the game's tracked delayed actions never cancels it.
/// </summary>
public sealed class ZoneSwitchTransition : SingletonBehaviour<ZoneSwitchTransition>
{
    public const float Duration = 1f;

    [LevelValue("BlockCircle")]
    private Transform? _blockCircle;

    private bool _subscribed;

    /// <summary>The circle's scale now (0 open, 1 covered); 0 without a circle.</summary>
    public float CircleScale => _blockCircle?.LocalScale.X ?? 0f;

    /// <summary>Closes the circle over one second of game time, then calls <paramref name="onTransitionComplete"/>.</summary>
    public void StartTransition(Action? onTransitionComplete)
    {
        if (_blockCircle is null)
        {
            onTransitionComplete?.Invoke();
            return;
        }

        Tween.Kill(_blockCircle);
        Tween.Scale(_blockCircle, Vector3.One, Duration).OnComplete(onTransitionComplete);
    }

    /// <summary>Opens the circle over one second.</summary>
    public void EndTransition()
    {
        if (_blockCircle is null)
        {
            return;
        }

        Tween.Kill(_blockCircle);
        Tween.Scale(_blockCircle, Vector3.Zero, Duration);
    }

    protected override void OnAwake()
    {
    }

    protected override void OnEnabled()
    {
        if (_blockCircle != null)
        {
            Tween.Scale(_blockCircle, Vector3.Zero, Duration);
        }

        if (!_subscribed)
        {
            _subscribed = true;
            InGameController.GameStarted += EndTransition;
        }
    }

    protected override void OnDisabled() => Unsubscribe();

    protected override void OnDestroyed() => Unsubscribe();

    private void Unsubscribe()
    {
        if (_subscribed)
        {
            _subscribed = false;
            InGameController.GameStarted -= EndTransition;
        }
    }
}
