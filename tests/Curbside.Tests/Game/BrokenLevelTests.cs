using System.Text.RegularExpressions;
using Curbside.Engine.Hosting;
using Curbside.Engine.Storage;
using Curbside.Engine.UI;

namespace Curbside.Tests.Game;

/// <summary>
/// A level, scene or prefab that cannot be built tells the player so on screen (which file, what is wrong) instead of
/// leaving the loading screen up, and the log keeps one line, with the stack trace only when debug is on.
/// </summary>
public sealed class BrokenLevelTests : IDisposable
{
    private readonly GameFixture _game = new(realLevels: true);

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData("Levels/Level_1", "\"Duration\": 15", "This level could not be loaded", "The level of zone 1 could not be loaded", false)]
    [InlineData("Levels/Level_1", "\"Duration\": 15", "This level could not be loaded", "The level of zone 1 could not be loaded", true)]
    [InlineData("Prefabs/Service/RepairBay", "\"Duration\": 15", "This level could not be loaded", "The level of zone 1 could not be loaded", false)]
    [InlineData("Prefabs/Vehicles/HitEffect", "\"EmissionRate\": 0", "Part of the game could not be loaded", "The pool of 'Prefabs/Vehicles/HitEffect' could not be built", false)]
    [InlineData("Scenes/Main", "\"SortingOrder\": 5,", "The game could not start", "The first scene could not be built", false)]
    public void A_template_with_a_bad_value_shows_which_file_and_field_and_logs_one_line(
        string template, string value, string title, string logged, bool debug)
    {
        string file = Path.Combine(_game.AssetsRoot, template + ".json");
        string text = File.ReadAllText(file);
        Assert.Contains(value, text, StringComparison.Ordinal);
        string field = value[1..value.IndexOf('"', 1)];
        File.WriteAllText(file, text.Replace(value, Regex.Replace(value, "[0-9]+", "\"fast\""), StringComparison.Ordinal));
        if (debug)
        {
            Directory.CreateDirectory(_game.DataDir);
            File.WriteAllText(Path.Combine(_game.DataDir, BuildSettings.FileName), "{ \"Debug\": \"on\" }");
        }

        HeadlessHost host = _game.Start();
        host.StepSeconds(5f);

        var screen = host.World.FindObject(ProblemScreen.ObjectName);
        Assert.True(screen is { ActiveInHierarchy: true }, "no message on screen: " + string.Join("\n", _game.Log));
        Assert.Equal(title, screen!.FindChild("Panel/Title")!.GetComponent<UiText>()!.Text);
        string shown = screen.FindChild("Panel/Detail")!.GetComponent<UiText>()!.Text;
        Assert.Contains(template + ".json", shown, StringComparison.Ordinal);
        Assert.Contains("field '" + field + "'", shown, StringComparison.Ordinal);

        // At the default level that is the only error; with debug on the SDK's own error lines may join it.
        string error = debug
            ? Assert.Single(_game.Log, l => l.Contains(logged, StringComparison.Ordinal))
            : Assert.Single(_game.Log, l => l.StartsWith("Error", StringComparison.Ordinal));
        Assert.StartsWith("Error: " + logged + ": ", error, StringComparison.Ordinal);
        Assert.Contains(shown, error, StringComparison.Ordinal);
        Assert.Equal(debug, error.Contains("   at ", StringComparison.Ordinal));
    }
}
