using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Rendering;
using Curbside.Engine.Scenes;
using Curbside.Engine.Sdks;

namespace Curbside.Engine.UI;

/// <summary>
/// A message over everything else for a problem the player cannot play past (a level or scene that cannot be built):
/// a title, what is wrong and where, and a pointer to the log. One screen per host; showing again replaces its text.
/// </summary>
public static class ProblemScreen
{
    public const string ObjectName = "ProblemScreen";

    /// <summary>The hint under the message.</summary>
    public const string Hint = "The game cannot go on from here. Close the window; the log has the same line.";

    /// <summary>Shows <paramref name="title"/> and <paramref name="detail"/> on the running host's screen; returns the detail's text.</summary>
    public static UiText Show(string title, string detail)
    {
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(detail);
        World world = EngineHost.Current.World;
        SceneObject? root = world.FindObject(ObjectName);
        if (root is null || root.IsDestroyed)
        {
            root = SdkUi.Canvas(ObjectName, SdkUi.SortingOrder + 100);
            Canvas canvas = root.GetComponent<Canvas>()!;
            canvas.ReferenceResolution = new Vector2(1280f, 720f);
            SceneObject panel = SdkUi.Panel(root, "Panel", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero,
                new Color(0.08f, 0.06f, 0.07f, 1f));
            UiText heading = SdkUi.Label(panel, "Title", title, 40f, new Vector2(0f, 0.18f), new Vector2(1f, 0.36f), new Vector2(-80f, 0f), Vector2.Zero);
            heading.AutoSize = true;
            heading.MinFontSize = 14f;
            UiText body = SdkUi.Label(panel, "Detail", detail, 24f, new Vector2(0f, 0.4f), new Vector2(1f, 0.68f), new Vector2(-80f, 0f), Vector2.Zero);
            body.Wrap = true;
            body.AutoSize = true;
            body.MinFontSize = 10f;
            body.RichText = false;
            UiText hint = SdkUi.Label(panel, "Hint", Hint, 20f, new Vector2(0f, 0.74f), new Vector2(1f, 0.86f), new Vector2(-80f, 0f), Vector2.Zero);
            hint.Wrap = true;
            hint.AutoSize = true;
            hint.MinFontSize = 10f;
            hint.Color = new Color(0.8f, 0.8f, 0.8f, 1f);
        }

        root.SetActive(true);
        root.FindChild("Panel/Title")!.GetComponent<UiText>()!.Text = title;
        UiText detailText = root.FindChild("Panel/Detail")!.GetComponent<UiText>()!;
        detailText.Text = detail;
        return detailText;
    }
}
