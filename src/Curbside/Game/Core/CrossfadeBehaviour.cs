using Curbside.Engine.Hosting;
using Curbside.Engine.Rendering;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Tweening;
using Curbside.Engine.UI;

namespace Curbside.Game.Core;

/// <summary>
/// The full-screen colour fade that covers the screen while a level loads. Fades run in real time, so a paused time
/// scale never stops a level load.
/// </summary>
public sealed class CrossfadeBehaviour : Component
{
    private static CrossfadeBehaviour? _instance;

    /// <summary>Seconds of the fade to full cover.</summary>
    [LevelValue]
    public float CrossfadeIn = 0.35f;

    /// <summary>Seconds of the fade back from full cover.</summary>
    [LevelValue]
    public float CrossfadeOut = 0.35f;

    private UiImage? _image;
    private Color _openColor;
    private Color _closeColor;
    private bool _triggered;

    static CrossfadeBehaviour() => EngineStatics.RegisterReset(static () => _instance = null);

    /// <summary>The live fade (also found when asked for before its object was created).</summary>
    public static CrossfadeBehaviour? Instance
    {
        get
        {
            if (_instance is null || _instance.IsDestroyed)
            {
                _instance = EngineHost.HasCurrent ? EngineHost.Current.World.FindFirst<CrossfadeBehaviour>(includeInactive: true) : null;
            }

            return _instance;
        }
    }

    /// <summary>The fade's image colour now (transparent when there is no image).</summary>
    public Color CurrentColor => Image?.Color ?? Color.Clear;

    private UiImage? Image
    {
        get
        {
            if (_image is null)
            {
                _image = GetComponent<UiImage>();
                if (_image != null)
                {
                    _openColor = _image.Color;
                    _closeColor = _openColor.WithAlpha(0f);
                }
            }

            return _image;
        }
    }

    /// <summary>Fades the screen to full cover, then calls <paramref name="transitionActiveCallback"/>.</summary>
    public void BeginTransition(Action? transitionActiveCallback) => Begin(transitionActiveCallback, covered: false);

    /// <summary>
    /// The transition for a screen something else already covers (the loading panel at start-up): the fade shows at
    /// full cover at once, with no fade-in to wait for, and <paramref name="transitionActiveCallback"/> runs at once,
    /// in the same frame, since nothing is left to wait for.
    /// </summary>
    public void BeginCoveredTransition(Action? transitionActiveCallback) => Begin(transitionActiveCallback, covered: true);

    private void Begin(Action? transitionActiveCallback, bool covered)
    {
        UiImage? image = Image;
        if (image is null)
        {
            transitionActiveCallback?.Invoke();
            return;
        }

        if (Tween.IsTweening(image))
        {
            Tween.Kill(image, complete: true);
        }

        image.Color = covered ? _openColor : _closeColor;
        _triggered = true;
        SceneObject.SetActive(true);
        if (covered)
        {
            transitionActiveCallback?.Invoke();
            return;
        }

        Tween.To(GetColor, SetColor, _openColor, CrossfadeIn)
            .SetEase(Ease.Linear)
            .SetRealTime()
            .SetTarget(image)
            .OnComplete(transitionActiveCallback);
    }

    /// <summary>Fades the cover away (a half-covered screen in half the time), hides the fade, then calls back.</summary>
    public void EndTransition(Action? transitionCompleteCallback)
    {
        UiImage? image = Image;
        if (image is null)
        {
            transitionCompleteCallback?.Invoke();
            return;
        }

        if (Tween.IsTweening(image))
        {
            Tween.Kill(image, complete: true);
        }

        Tween.To(GetColor, SetColor, _closeColor, CrossfadeOut * image.Color.A)
            .SetEase(Ease.Linear)
            .SetRealTime()
            .SetTarget(image)
            .OnComplete(() =>
            {
                SceneObject.SetActive(false);
                transitionCompleteCallback?.Invoke();
            });
    }

    protected override void Create()
    {
        if (!_triggered)
        {
            SceneObject.SetActive(false);
        }

        if (_instance != null && !_instance.IsDestroyed && !ReferenceEquals(_instance, this))
        {
            SceneObject.Destroy();
            return;
        }

        _instance = this;
    }

    private Color GetColor() => _image?.Color ?? Color.Clear;

    private void SetColor(Color color)
    {
        if (_image != null)
        {
            _image.Color = color;
        }
    }
}
