/*
 * Runs the demonstration scenes on a headless host and checks them from outside, through the log
 * lines they write and the templates they load. The timeline test loads a scene, advances
 * simulated time in stages and compares the captured lines after each stage, so its steps depend
 * on the ones before. The remaining tests check the mapping from demo names to templates and that
 * those templates validate without findings.
 */
using Curbside.Engine.Hosting;
using Curbside.Engine.Templates;
using Curbside.Foundation.Demos;

namespace Curbside.Tests.Foundation;

public sealed class RoutineDemoTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void The_timeline_counts_overrides_stops_and_ends_by_itself()
    {
        var library = _host.GetService<TemplateLibrary>();
        library.LoadLevel(DemoScenes.TemplateFor("routines")!);

        _host.StepSeconds(2.95f, 0.05f);
        Assert.Equal(["W/O Key #1", "W/O Key #2"], Lines("W/O Key #"));

        _host.StepSeconds(3.5f, 0.05f);
        Assert.Contains("OVERRIDE!", Lines("OVERRIDE!"));
        // The capture is cumulative, so the first two lines are those from the previous stage and
        // the next two show the count restarting at 1. Take(4) tolerates further counting before
        // the stop.
        Assert.Equal(["W/O Key #1", "W/O Key #2", "W/O Key #1", "W/O Key #2"], Lines("W/O Key #").Take(4));
        Assert.Single(Lines("STOP!"));
        int countAfterStop = Lines("W/O Key #").Count;

        // Thirteen more seconds would expose a routine that survived its stop, since the count
        // would then grow.
        _host.StepSeconds(13f, 0.05f);
        Assert.Equal(countAfterStop, Lines("W/O Key #").Count);
        Assert.Empty(Lines("This should NOT be shown!"));
        Assert.Equal(["W Key #1", "W Key #2"], Lines("W Key #"));
        Assert.Equal(["RoutineWillDieItSelf died by itself. IsStopped: False"], Lines("RoutineWillDieItSelf died"));
    }

    [Theory]
    [InlineData("routines", "Demos/Routines")]
    [InlineData("NAVIGATION", "Demos/Navigation")]
    [InlineData("nope", null)]
    public void Demo_names_map_to_their_scene_templates(string name, string? template)
    {
        Assert.Equal(template, DemoScenes.TemplateFor(name));
        // An unknown name maps to null and has no template to look up.
        if (template != null)
        {
            Assert.True(_host.GetService<TemplateLibrary>().Exists(template));
        }
    }

    /// <summary>
    /// The fragment must open the line, which keeps "W Key #" and "W/O Key #" apart. Results cover
    /// everything logged since the test began, in order.
    /// </summary>
    private List<string> Lines(string fragment) =>
        _log.Lines.Where(l => l.Text.StartsWith(fragment, StringComparison.Ordinal)).Select(l => l.Text).ToList();
}

public sealed class DemoTemplateTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("routines")]
    [InlineData("navigation")]
    public void Every_demonstration_template_is_valid(string demo)
    {
        var library = _host.GetService<TemplateLibrary>();
        Assert.Empty(TemplateValidator.Validate(library, DemoScenes.TemplateFor(demo)!));
    }
}
