/*
 * Shows a customer's feelings and needs in two ways. Mood and cash bursts are particle emitters
 * that are started here and not stopped here. Icons are scene objects looked up through Icon,
 * switched on with an endless rocking tween and switched off when stopped. That tween has the
 * icon's transform as its target, so killing by transform ends the rocking without a stored
 * handle.
 */
using System.Numerics;
using Curbside.Engine.Animation;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Tweening;
using Curbside.Foundation;
using Curbside.Game.Vehicles;

namespace Curbside.Game.Core;

/// <summary>A customer's emojis: particle bursts for the mood and for taking cash, and rocking icons above the head.</summary>
public sealed class EmojiBehaviour : Component
{
    /// <summary>
    /// Both ends share the 180° turn about Y, so only Z changes: a 60° swing.
    /// </summary>
    private static readonly Vector3 RockLeft = new(0f, 180f, -30f);
    private static readonly Vector3 RockRight = new(0f, 180f, 30f);

    [LevelValue("GoodEmojis")]
    private List<ParticleEmitter> _goodEmojis = [];

    [LevelValue("NeutralEmojis")]
    private List<ParticleEmitter> _neutralEmojis = [];

    [LevelValue("BadEmojis")]
    private List<ParticleEmitter> _badEmojis = [];

    [LevelValue("WashEmoji")]
    private Transform? _washEmoji;

    [LevelValue("VipEmoji")]
    private Transform? _vipEmoji;

    [LevelValue("WheelEmoji")]
    private Transform? _wheelEmoji;

    [LevelValue("RepairEmoji")]
    private Transform? _repairEmoji;

    [LevelValue("EngineOilEmoji")]
    private Transform? _engineOilEmoji;

    [LevelValue("TakeCashEmoji")]
    private ParticleEmitter? _takeCashEmoji;

    /// <summary>Plays a random burst of the mood's list.</summary>
    public void PlayEmoji(HappinessType type)
    {
        // Any value other than Good or Neutral falls through to the bad list.
        var list = type switch
        {
            HappinessType.Good => _goodEmojis,
            HappinessType.Neutral => _neutralEmojis,
            _ => _badEmojis,
        };

        if (list.Count > 0)
        {
            list.GetRandomElement().Play();
        }
    }

    /// <summary>Shows the icon and rocks it from −30° to 30° and back, forever (a second call restarts the rocking).</summary>
    public void PlayCanvasEmoji(CanvasEmojiType type)
    {
        if (Icon(type) is not { } icon)
        {
            return;
        }

        // The old endless tween must go first, or two would turn the same icon. Starting from
        // RockLeft, each swing takes 0.5 s, so there and back takes 1 s.
        Tween.Kill(icon);
        icon.EulerAngles = RockLeft;
        icon.SceneObject.SetActive(true);
        Tween.Rotate(icon, RockRight, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
    }

    public void StopCanvasEmoji(CanvasEmojiType type)
    {
        if (Icon(type) is not { } icon)
        {
            return;
        }

        // With -1 loops the tween never finishes by itself, so hiding the icon alone would not end
        // it.
        Tween.Kill(icon);
        icon.EulerAngles = RockLeft;
        icon.SceneObject.SetActive(false);
    }

    public void PlayTakeCashEmoji() => _takeCashEmoji?.Play();

    public void StopAllEmojies()
    {
        // A new icon type needs a line here as well as an arm in Icon.
        StopCanvasEmoji(CanvasEmojiType.Repair);
        StopCanvasEmoji(CanvasEmojiType.Vip);
        StopCanvasEmoji(CanvasEmojiType.Wash);
        StopCanvasEmoji(CanvasEmojiType.Wheel);
        StopCanvasEmoji(CanvasEmojiType.EngineOil);
    }

    /// <summary>
    /// Null means an unknown type or an unassigned icon; play and stop then do nothing.
    /// </summary>
    public Transform? Icon(CanvasEmojiType type) => type switch
    {
        CanvasEmojiType.Vip => _vipEmoji,
        CanvasEmojiType.Wash => _washEmoji,
        CanvasEmojiType.Wheel => _wheelEmoji,
        CanvasEmojiType.Repair => _repairEmoji,
        CanvasEmojiType.EngineOil => _engineOilEmoji,
        _ => null,
    };
}
