/*
 * Checks the level filter and line format of ZelLog, and how SingletonBehaviour finds, wakes and
 * replaces its instance. LogCapture collects what reaches the engine log, and the two private
 * components at the end serve as a singleton that counts its wake-ups and a reader that asks for
 * it during creation. World batches hold creation steps back, which lets a test ask for the
 * instance before it has woken by itself.
 */
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Foundation;

namespace Curbside.Tests.Foundation;

public sealed class LoggerAndSingletonTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Each letter stands for a call that got through: debug, info, warning, error. Error and
    /// Exception both leave only the error call, and Special leaves none.
    /// </summary>
    [Theory]
    [InlineData(DebugLevels.None, "DIWE")]
    [InlineData(DebugLevels.Debug, "DIWE")]
    [InlineData(DebugLevels.Info, "IWE")]
    [InlineData(DebugLevels.Warning, "WE")]
    [InlineData(DebugLevels.Exception, "E")]
    [InlineData(DebugLevels.Error, "E")]
    [InlineData(DebugLevels.Special, "")]
    public void Minimum_level_lets_through_the_levels_at_or_above_it(DebugLevels minimum, string written)
    {
        ZelLog.IsDebugModeOn = true;
        var log = new ZelLog("Comp", minimum);
        log.Debug("d");
        log.Info("i");
        log.Warning("w");
        log.Error("e");

        // Each message is a single letter at the end of its line, so the last characters in upper
        // case spell the levels written, such as IWE.
        string seen = string.Concat(_log.Lines.ConvertAll(l => l.Text[^1..].ToUpperInvariant()));
        Assert.Equal(written, seen);
    }

    [Fact]
    public void Lines_carry_name_prefix_and_channel()
    {
        ZelLog.IsDebugModeOn = true;
        var log = new ZelLog("Comp", DebugLevels.None);
        log.Debug("text");
        log.Info("text", "Pre");
        // A null message is written as empty text, so the line ends right after the colon and its
        // space.
        log.Error(null);
        new ZelLog("", DebugLevels.None).Warning("bare");

        Assert.Equal(
            [
                (LogLevel.Warning, "[DEBUG] [Comp] : text"),
                (LogLevel.Info, "[Comp] [Pre]: text"),
                (LogLevel.Error, "[Comp] : "),
                (LogLevel.Warning, ": bare"),
            ],
            _log.Lines);
        Assert.Equal("[Comp] ", log.ComponentName);
    }

    [Fact]
    public void Switch_off_silences_loggers_but_not_the_missing_singleton_error()
    {
        // Relies on the switch being off at the start of a fresh test, although other tests here
        // turn it on.
        Assert.False(ZelLog.IsDebugModeOn);
        new ZelLog("Comp", DebugLevels.None).Error("nothing");

        Assert.Null(Controller.Instance);

        var line = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Equal("An instance of " + typeof(Controller).FullName + " is needed in the scene, but there is none.", line.Text);
    }

    [Fact]
    public void Instance_read_from_an_earlier_creation_step_wakes_the_singleton_once()
    {
        World world = _host.World;
        world.BeginBatch();
        // Created first, so at EndBatch its Create runs before the controller's own and has to
        // find an instance that has not woken yet.
        var reader = new SceneObject("Reader").AddComponent<InstanceReader>();
        var controller = new SceneObject("Controller").AddComponent<Controller>();
        world.EndBatch();

        Assert.Same(controller, reader.Found);
        Assert.Equal(1, controller.AwakeCount);
        Assert.Same(controller, Controller.Instance);
        // Checked again after another read, as neither the creation step nor a later read may wake
        // it a second time.
        Assert.Equal(1, controller.AwakeCount);
    }

    [Fact]
    public void A_second_component_removes_its_object()
    {
        var first = new SceneObject("First").AddComponent<Controller>();
        var second = new SceneObject("Second").AddComponent<Controller>();

        Assert.Same(first, Controller.Instance);
        Assert.Equal(1, first.AwakeCount);
        // The surplus component is turned away before OnAwake, so code there can count on being
        // the one instance.
        Assert.Equal(0, second.AwakeCount);
        Assert.True(second.SceneObject.IsDestroyed);
        // The object is marked destroyed at once, but the world is searched only after a step.
        _host.Step();
        Assert.Null(_host.World.FindObject("Second"));
    }

    [Fact]
    public void After_its_level_is_destroyed_the_next_level_s_component_is_found()
    {
        var old = new SceneObject("Level1").AddComponent<Controller>();
        Assert.Same(old, Controller.Instance);

        _host.World.DestroyNonPersistent();
        _host.Step();
        Assert.Null(Controller.Instance);
        Assert.True(_log.Contains(LogLevel.Error, "is needed in the scene"));

        _host.World.BeginBatch();
        var fresh = new SceneObject("Level2").AddComponent<Controller>();
        // The batch is still open, so this read is what wakes the component; EndBatch must then
        // leave the count at 1.
        Assert.Same(fresh, Controller.Instance);
        Assert.Equal(1, fresh.AwakeCount);
        _host.World.EndBatch();
        Assert.Equal(1, fresh.AwakeCount);
    }

    private sealed class Controller : SingletonBehaviour<Controller>
    {
        public int AwakeCount { get; private set; }

        protected override void OnAwake() => AwakeCount++;
    }

    private sealed class InstanceReader : Component
    {
        public Controller? Found { get; private set; }

        protected override void Create() => Found = Controller.Instance;
    }
}
