using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Engine.Timing;
using Curbside.Engine.UI;
using Curbside.Game.Core;
using Curbside.Game.UI;
using Curbside.Navigation;

namespace Curbside.Game.Staff;

/// <summary>
/// The desktop's staffed demonstration (<c>--demo staffed</c>): the game starts as usual, and once the first zone
/// plays it becomes a finished business (<see cref="StaffedZoneSetup"/>) that runs at <see cref="Speed"/> times the
/// game's speed, so a short run shows minutes of cars parked, served and paid for. The puppy's offer is declined.
/// </summary>
public sealed class StaffedDemo : Component
{
    public const string DemoName = "staffed";

    /// <summary>Game seconds per real second once the business runs.</summary>
    public const float Speed = 4f;

    private const string DeclineButton = "NoThanksButton";

    private readonly List<UiButton> _buttons = [];
    private bool _begun;
    private float _declineSize = -1f;

    public static bool IsNamed(string? demo) => string.Equals(demo, DemoName, StringComparison.OrdinalIgnoreCase);

    /// <summary>Adds the demonstration to a host whose first scene is being built.</summary>
    public static void Install(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var holder = new SceneObject(host.World, nameof(StaffedDemo));
        holder.MarkPersistent();
        holder.AddComponent<StaffedDemo>();
    }

    protected override void FrameUpdate()
    {
        if (!_begun)
        {
            if (InGameController.Instance?.CurrentLevel is { IsDestroyed: false }
                && Nav.Panel?.CompareActiveContentType(GameContentTypes.InGamePanel) == true
                && CrossfadeBehaviour.Instance is { } fade && !fade.SceneObject.ActiveSelf)
            {
                _begun = true;
                StaffedZoneSetup.Begin();
            }

            return;
        }

        // The puppy's offer is turned down as a player would, with its "no thanks" once it has grown in (its size
        // has stopped changing), so the zone stays in view.
        if (Nav.Popup?.ActiveView is AdoptPetPopup { IsOpen: true } offer)
        {
            _buttons.Clear();
            offer.SceneObject.GetComponentsInChildren(_buttons);
            foreach (var button in _buttons)
            {
                if (button.Name != DeclineButton)
                {
                    continue;
                }

                float size = button.Transform.LocalScale.X;
                if (button.Interactable && size > 0f && size == _declineSize)
                {
                    button.InvokeClick();
                    if (Nav.Popup?.ActiveView == offer)
                    {
                        Nav.Popup.CloseNow();
                    }
                }

                _declineSize = size;
            }
        }
        else
        {
            _declineSize = -1f;
        }

        // Whatever paused the game (an ad) gives back normal speed; the demonstration takes its own again.
        if (StaffedZoneSetup.IsReady && GameTime.TimeScale == 1f)
        {
            GameTime.TimeScale = Speed;
        }
    }
}
