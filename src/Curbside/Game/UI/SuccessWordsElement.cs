/*
 * Shows one word from a fixed list in a grow, hold and shrink sequence. Begin hides the text;
 * ShootRandomWord switches it on, scales it up and chains the shrink to the first tween's
 * completion, then switches it off. _successWordTween holds whichever stage is running, so a new
 * call can kill either one.
 */
using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Timing;
using Curbside.Engine.Tweening;
using Curbside.Engine.UI;

namespace Curbside.Game.UI;

/// <summary>Pops up a random praise word and lets it shrink away again.</summary>
public sealed class SuccessWordsElement : Component
{
    private static readonly string[] SuccessWords = ["Great", "Excellent", "Perfect", "Amazing", "VeryGood"];

    [LevelValue("SuccessWord")]
    private UiText? _successWord;

    private TweenHandle _successWordTween;

    public static IReadOnlyList<string> Words => SuccessWords;

    public void ShootRandomWord(Action? onStartAction, Action? onCompleteAction)
    {
        if (_successWord is null)
        {
            return;
        }

        UiText word = _successWord;
        word.Text = SuccessWords[GameRandom.Range(0, SuccessWords.Length)];
        word.Transform.LocalScale = Vector3.Zero;
        word.SceneObject.SetActive(true);
        _successWordTween.Kill();
        // Takes 2 seconds in all: 0.5 growing, 1 waiting and 0.5 shrinking. onCompleteAction runs
        // just before the text is hidden.
        _successWordTween = Tween.Scale(word.Transform, 1f, 0.5f)
            .SetEase(Ease.OutBack)
            .OnStart(onStartAction)
            .OnComplete(() => _successWordTween = Tween.Scale(word.Transform, 0f, 0.5f)
                .SetDelay(1f)
                .SetEase(Ease.InBack)
                .OnComplete(() =>
                {
                    onCompleteAction?.Invoke();
                    word.SceneObject.SetActive(false);
                }));
    }

    protected override void Begin() => _successWord?.SceneObject.SetActive(false);
}
