using Curbside.Engine.Templates;
using Curbside.Engine.Tweening;
using Curbside.Engine.UI;
using Curbside.Foundation;
using Curbside.Game.Core;

namespace Curbside.Game.Tutorials;

/// <summary>
/// A full-screen gesture hint: it shows itself with its hand animation until the player performs a touch of its
/// kind, then hides and reports completion.
/// </summary>
public abstract class TutorialBase : Engine.Scenes.Component
{
    [LevelValue]
    public UiImage? HandImage;

    [LevelValue]
    public UiText? Text;

    public float SpeedMultiplier = 1f;

    public bool IsClicked;

    private string? _waitKey;
    private bool _listening;

    /// <summary>
    /// True while the hint waits for its gesture. A zone switch stops every tracked wait, this one included; the hint
    /// then counts as abandoned.
    /// </summary>
    public bool IsWaiting => _waitKey != null && Contains(CoroutineTracker.PendingKeys, _waitKey);

    /// <summary>Shows the hint and waits for <see cref="IsClicked"/>; then hides it and calls <paramref name="onComplete"/>.</summary>
    public virtual void Animate(Action? onComplete, string? text, float speedMultiplier)
    {
        IsClicked = false;
        SceneObject.SetActive(true);
        SpeedMultiplier = speedMultiplier;
        if (!string.IsNullOrEmpty(text) && Text != null)
        {
            Text.Text = text;
        }

        _waitKey = CoroutineTracker.DoAfterCondition(() => IsClicked, () =>
        {
            _waitKey = null;
            if (IsDestroyed)
            {
                return;
            }

            Hide();
            onComplete?.Invoke();
        });
    }

    /// <summary>Takes down a hint whose wait was stopped from outside, without reporting completion.</summary>
    public void Abandon()
    {
        _waitKey = null;
        OnFinish();
        Hide();
    }

    public virtual void OnFinish()
    {
        StopListening();
        IsClicked = true;
    }

    /// <summary>Hooks the hint's gesture on the scene's input surface, once; a scene without one is left alone.</summary>
    protected void ListenForGesture()
    {
        if (_listening || FindInputController() is null)
        {
            return;
        }

        _listening = true;
        AddGestureListener();
    }

    /// <summary>Subscribes the hint's handler to the input surface's event of its gesture.</summary>
    protected abstract void AddGestureListener();

    protected abstract void RemoveGestureListener();

    // The input surface's events are static: a hint that goes away must not stay subscribed.
    protected override void OnDestroyed() => StopListening();

    private void StopListening()
    {
        if (_listening)
        {
            _listening = false;
            RemoveGestureListener();
        }
    }

    private void Hide()
    {
        SceneObject.SetActive(false);
        if (HandImage != null)
        {
            Tween.Kill(HandImage.Transform, complete: true);
        }
    }

    private static bool Contains(IReadOnlyList<string> keys, string key)
    {
        for (int i = 0; i < keys.Count; i++)
        {
            if (keys[i] == key)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The scene's input surface, looked up without an error when there is none.</summary>
    protected InputController? FindInputController() =>
        SceneObject.World.FindFirst<InputController>(includeInactive: true) != null ? InputController.Instance : null;

    /// <summary>Divides a duration by the caller's speed; a multiplier of zero or less keeps the duration.</summary>
    protected static float Scaled(float duration, float speedMultiplier) =>
        speedMultiplier > 0f && float.IsFinite(speedMultiplier) ? duration / speedMultiplier : duration;
}
