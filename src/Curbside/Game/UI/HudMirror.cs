using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.UI;
using Curbside.Game.Core;

namespace Curbside.Game.UI;

/// <summary>
/// Places the HUD's side panels (the waiting-line card, the gear switch) on the side of the screen where the zone's
/// lots lie. They are laid out for lots on the right; in a zone whose <see cref="HudSide"/> lies west each listed rect
/// is mirrored across the screen's middle (anchors, pivot and offset), so its contents keep their own layout.
/// </summary>
public sealed class HudMirror : Component
{
    [LevelValue("Elements")]
    private UiRect[] _elements = [];

    private Layout[] _authored = [];
    private Action? _onLevelStarted;

    /// <summary>True while the listed rects stand mirrored to the left.</summary>
    public bool IsMirrored { get; private set; }

    /// <summary>Puts every listed rect on the left (<paramref name="west"/>) or where it was laid out.</summary>
    public void Apply(bool west)
    {
        IsMirrored = west;
        for (int i = 0; i < _elements.Length && i < _authored.Length; i++)
        {
            UiRect? rect = _elements[i];
            if (Component.IsAbsent(rect))
            {
                continue;
            }

            Layout layout = _authored[i];
            if (west)
            {
                rect!.AnchorMin = new Vector2(1f - layout.AnchorMax.X, layout.AnchorMin.Y);
                rect.AnchorMax = new Vector2(1f - layout.AnchorMin.X, layout.AnchorMax.Y);
                rect.Pivot = new Vector2(1f - layout.Pivot.X, layout.Pivot.Y);
                rect.AnchoredPosition = new Vector2(-layout.Position.X, layout.Position.Y);
            }
            else
            {
                rect!.AnchorMin = layout.AnchorMin;
                rect.AnchorMax = layout.AnchorMax;
                rect.Pivot = layout.Pivot;
                rect.AnchoredPosition = layout.Position;
            }
        }
    }

    protected override void Create()
    {
        _authored = new Layout[_elements.Length];
        for (int i = 0; i < _elements.Length; i++)
        {
            if (_elements[i] is { IsDestroyed: false } rect)
            {
                _authored[i] = new Layout(rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.AnchoredPosition);
            }
        }

        LevelBehaviour.Started += _onLevelStarted ??= FollowZone;
    }

    protected override void OnEnabled() => FollowZone();

    protected override void OnDestroyed() => LevelBehaviour.Started -= _onLevelStarted;

    private void FollowZone()
    {
        if (IsDestroyed || !EngineHost.HasCurrent)
        {
            return;
        }

        bool west = false;
        foreach (HudSide side in EngineHost.Current.World.FindAll<HudSide>())
        {
            if (!side.IsDestroyed && !side.SceneObject.IsDestroyed)
            {
                west = side.IsWest;
            }
        }

        Apply(west);
    }

    private readonly record struct Layout(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position);
}
