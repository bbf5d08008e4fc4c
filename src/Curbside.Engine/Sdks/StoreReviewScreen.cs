/*
 * Draws the review prompt and turns its button presses into calls on the review service. The
 * service calls Refresh from its frame step while a prompt is pending or once this screen exists,
 * and visibility is copied from the service each time. Presses only report the answer; the prompt
 * then disappears at the next Refresh.
 */
using System.Globalization;
using System.Numerics;
using Curbside.Engine.Rendering;
using Curbside.Engine.Scenes;

namespace Curbside.Engine.Sdks;

/// <summary>The small in-window review prompt: five star buttons and "Not now". Built when first shown.</summary>
internal sealed class StoreReviewScreen
{
    private static readonly Color Backdrop = new(0f, 0f, 0f, 0.6f);
    private static readonly Color Card = new(0.97f, 0.97f, 0.98f, 1f);
    private static readonly Color Star = new(0.98f, 0.72f, 0.1f, 1f);
    private static readonly Color Later = new(0.45f, 0.47f, 0.52f, 1f);

    private readonly StoreReviewSdk _sdk;
    private SceneObject? _root;

    public StoreReviewScreen(StoreReviewSdk sdk) => _sdk = sdk;

    public void Refresh()
    {
        // With nothing to show and nothing built there is no work, so a hidden prompt never causes
        // a build.
        if (!_sdk.IsPromptVisible && (_root is null || _root.IsDestroyed))
        {
            return;
        }

        // A root destroyed from outside is built again instead of being reused.
        if (_root is null || _root.IsDestroyed)
        {
            Build();
        }

        _root!.SetActive(_sdk.IsPromptVisible);
    }

    private void Build()
    {
        // Ten above the shared order, giving 30010, so it sorts over screens that use the default.
        _root = SdkUi.Canvas("SimulatedReviewPrompt", SdkUi.SortingOrder + 10);
        SceneObject shade = SdkUi.Panel(_root, "Shade", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Backdrop);
        var center = new Vector2(0.5f, 0.5f);
        SceneObject card = SdkUi.Panel(shade, "Card", center, center, new Vector2(900f, 560f), Vector2.Zero, Card);
        var title = SdkUi.Label(card, "Title", "Enjoying the game?", 64f, center, center, new Vector2(860f, 120f), new Vector2(0f, -170f));
        title.Color = new Color(0.1f, 0.1f, 0.12f, 1f);
        var hint = SdkUi.Label(card, "Hint", "Tap a star to rate it in the store.", 40f, center, center, new Vector2(860f, 80f), new Vector2(0f, -80f));
        hint.Color = new Color(0.3f, 0.3f, 0.35f, 1f);
        for (int i = 1; i <= 5; i++)
        {
            // The lambda needs its own copy: the loop variable is shared, so capturing it would
            // make every star report 6.
            int stars = i;
            // Offsets run from -320 to 320 in steps of 160, leaving 30 units between the 130-wide
            // stars and staying inside the 900-wide card.
            SdkUi.Button(card, "Star" + stars.ToString(CultureInfo.InvariantCulture), stars.ToString(CultureInfo.InvariantCulture), center,
                new Vector2(130f, 130f), new Vector2((i - 3) * 160f, 40f), Star, () => _sdk.Answer(stars));
        }

        SdkUi.Button(card, "NotNow", "Not now", center, new Vector2(320f, 100f), new Vector2(0f, 200f), Later, () => _sdk.Dismiss());
    }
}
