using Curbside.Engine.Rendering;
using Curbside.Engine.Tweening;

namespace Curbside.Foundation;

public static class ColorExtensions
{
    public static Color Alpha(this Color color, float alpha) => color.WithAlpha(alpha);

    /// <summary>
    /// A sequence that walks the text's colour through the gradient's keys over <paramref name="duration"/>: a first
    /// key at time 0 is set at once, every other key is reached by a linear tween lasting its share of the time.
    /// </summary>
    public static SequenceHandle DOGradientColor(this WorldText target, IReadOnlyList<GradientColorKey> gradient, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(gradient);
        SequenceHandle sequence = Tween.Sequence();
        float length = 0f;
        for (int i = 0; i < gradient.Count; i++)
        {
            GradientColorKey key = gradient[i];
            if (i == 0 && key.Time <= 0f)
            {
                target.Color = key.Color;
                continue;
            }

            float span = i == gradient.Count - 1 ? duration - length
                : i == 0 ? key.Time * duration
                : (key.Time - gradient[i - 1].Time) * duration;
            sequence.Append(Tween.To(() => target.Color, c => target.Color = c, key.Color, span).SetEase(Ease.Linear));
            length += span;
        }

        return sequence.SetTarget(target);
    }
}
