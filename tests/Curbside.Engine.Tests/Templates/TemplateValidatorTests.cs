/*
 * Runs the template validator over two folders: the project's real assets, which must give no
 * problems, and a temporary one with deliberate faults, which must give an exact set of messages.
 * Validation reports problems as text instead of throwing at the first. It must not run component
 * hooks, which the static TplProbe journal would reveal.
 */
using System.Reflection;
using Curbside.Engine.Templates;

namespace Curbside.Engine.Tests.Templates;

public sealed class TemplateValidatorTests : IDisposable
{
    private readonly TempAssets _assets = new();

    public void Dispose() => _assets.Dispose();

    [Fact]
    public void All_templates_load()
    {
        // A missing folder fails the test with a message, since validating nothing would look like
        // success.
        string assets = TemplateLibrary.FindAssetsDirectory()
            ?? throw new InvalidOperationException("assets folder not found above " + AppContext.BaseDirectory);
        Assembly? game = TryLoad("Curbside");

        // Without the game's assembly, templates naming its component types cannot be checked here; the system's
        // tests check them all.
        var problems = game is null
            ? TemplateValidator.ValidateAll(assets, skipUnresolvedTypes: true)
            : TemplateValidator.ValidateAll(assets, game);

        Assert.Empty(problems);
    }

    [Fact]
    public void Validation_reports_every_problem_of_every_file_and_runs_no_hook()
    {
        // No constructor empties the shared journal in this class, so it is done here before the
        // check that it stays empty.
        TplProbe.Journal.Clear();
        _assets.Write("Prefabs/Good", """{ "components": [ { "type": "TplProbe", "values": { "Label": "good" } } ] }""");
        _assets.Write("Levels/Bad", """
            { "components": [ { "type": "TplValues", "values": { "Count": "x", "Mode": "Nope" } }, { "type": "TplGhost" } ],
              "children": [ { "name": "Ref", "components": [ { "type": "TplRefs", "values": { "Prefab": { "template": "Prefabs/Gone" } } } ] } ] }
            """);
        _assets.Write("Prefabs/Unreadable", "{ nope");
        _assets.Write("Data/NotATemplate", "[1, 2, 3]");

        var problems = TemplateValidator.ValidateAll(_assets.Root);

        // Count, Mode, TplGhost and the missing Prefabs/Gone come from Levels/Bad, the fifth from
        // the unreadable file. Data/NotATemplate adds none, although its JSON is an array.
        Assert.Equal(5, problems.Count);
        Assert.Contains(problems, p => p.StartsWith("Levels/Bad.json: object '.', component TplValues, field 'Count'", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("field 'Mode'", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("unknown component type 'TplGhost'", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("object 'Ref', component TplRefs, field 'Prefab'", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("Prefabs/Unreadable.json: invalid JSON", StringComparison.Ordinal));
        Assert.Empty(TplProbe.Journal);

        // One unresolved type silences the whole of Levels/Bad, including its bad values and
        // missing template. Invalid JSON is still reported.
        var lenient = TemplateValidator.ValidateAll(_assets.Root, skipUnresolvedTypes: true);
        Assert.Equal(["Prefabs/Unreadable.json"], lenient.Select(p => p[..p.IndexOf(':')]));
    }

    /// <summary>
    /// A missing or unloadable assembly raises an exception derived from IOException and gives
    /// null. A file that is not a valid assembly raises BadImageFormatException, which passes
    /// through and fails the test.
    /// </summary>
    private static Assembly? TryLoad(string name)
    {
        try
        {
            return Assembly.Load(name);
        }
        catch (IOException)
        {
            return null;
        }
    }
}
