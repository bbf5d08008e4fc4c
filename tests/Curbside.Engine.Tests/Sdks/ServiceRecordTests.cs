/*
 * Exercises the analytics, attribution and store review services of a headless host, together with
 * the debug console that shows their records. A test fetches a service from the host, calls it,
 * steps the host where the result comes later, and then reads the recorder, the console or a
 * listener. The nested Listener and Options classes are the objects that the attribution service
 * reports to and the console inspects.
 */
using Curbside.Engine.Hosting;
using Curbside.Engine.Input;
using Curbside.Engine.Routines;
using Curbside.Engine.Sdks;

namespace Curbside.Engine.Tests.Sdks;

public sealed class ServiceRecordTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Recorded_parameters_are_a_copy_of_the_callers_map()
    {
        var sdk = _host.GetService<EngineAnalyticsSdk>();
        var map = new Dictionary<string, object?> { ["a"] = 1 };
        sdk.CustomEvent("E", map);
        // The map changes after the call, so reading 1 instead of 2 proves that the record holds
        // its own copy. A null map stays null in the record and does not become an empty one.
        map["a"] = 2;
        sdk.CustomEvent("Absent", null);

        Assert.Equal(1, sdk.Recorder.Last("E")!["a"]);
        Assert.Null(sdk.Recorder.Last("Absent")!.Parameters);
    }

    [Fact]
    public void F12_opens_and_closes_the_debug_console_for_a_tester()
    {
        DebugSwitch.IsOn = true;
        var console = _host.GetService<DebugConsole>();
        ScriptedInput keys = _host.GetService<InputSystem>().Scripted;

        // One tap holds the key for a step and releases it for a step, so that the second tap
        // starts from a released key and counts as a new press.
        void Tap()
        {
            keys.SetKey(Key.F12, true);
            _host.Step();
            keys.SetKey(Key.F12, false);
            _host.Step();
        }

        Tap();
        Assert.True(console.IsOpen);
        Tap();
        Assert.False(console.IsOpen);
    }

    [Fact]
    public void Attribution_delivers_conversion_data_after_start_and_hides_the_token()
    {
        var sdk = _host.GetService<AttributionSdk>();
        var listener = new Listener();
        sdk.ConversionDataJson = "{\"af_status\":\"Non-organic\"}";
        sdk.Init("Qz7pLwN2vTe9KdHs4RbYc8", "com.curbside.game", listener);
        sdk.Start();
        // Delivery falls between one and two simulated seconds after Start: the list is empty at
        // the first check and filled at the second.
        _host.StepSeconds(1f);
        Assert.Empty(listener.Received);
        _host.StepSeconds(1f);

        Assert.Equal(["{\"af_status\":\"Non-organic\"}"], listener.Received);
        Assert.Equal("Qz7pLwN2vTe9KdHs4RbYc8", sdk.DevToken);
        var console = _host.GetService<DebugConsole>();
        Assert.DoesNotContain(console.RecordLines(), l => l.Contains("Qz7p", StringComparison.Ordinal));
        Assert.Equal("Non-organic", AttributionSdk.CallbackToMap(listener.Received[0])["af_status"]);
        // Text that is not JSON gives an empty map, not an exception.
        Assert.Empty(AttributionSdk.CallbackToMap("not json"));
    }

    [Fact]
    public void Store_review_launch_completes_when_the_prompt_is_answered()
    {
        var sdk = _host.GetService<StoreReviewSdk>();
        StoreReviewOperation? request = null;
        StoreReviewOperation? launch = null;
        // The host's routine runner resumes this iterator once each condition holds. The launch
        // has to wait for the request because it needs its Info. Both operations are captured
        // locals, so the test can inspect them from outside the routine.
        IEnumerator<object?> Flow()
        {
            request = sdk.RequestReviewInfo();
            yield return Wait.Until(() => request.IsDone);
            launch = sdk.LaunchReviewFlow(request.Info!);
            yield return Wait.Until(() => launch.IsDone);
        }

        _host.Routines.Start(Flow());
        _host.StepSeconds(1f);
        Assert.True(sdk.IsPromptVisible);
        // After a second the flow rests at its second wait: the launch exists, but it stays
        // unfinished until the prompt is answered.
        Assert.False(launch!.IsDone);

        Assert.True(sdk.Answer(4));
        _host.Step();
        Assert.True(launch.IsDone);
        Assert.Equal(StoreReviewError.None, launch.Error);
        Assert.Equal([4], sdk.Answers);
        Assert.Equal(StoreReviewError.InvalidRequest, ReLaunch(sdk, request!.Info!));
    }

    /// <summary>
    /// Launches with an Info that has already been used and steps once so that the operation can
    /// settle before its error is read. The expected InvalidRequest means one Info serves one
    /// launch.
    /// </summary>
    private StoreReviewError ReLaunch(StoreReviewSdk sdk, StoreReviewInfo used)
    {
        StoreReviewOperation again = sdk.LaunchReviewFlow(used);
        _host.Step();
        return again.Error;
    }

    [Fact]
    public void Debug_console_lists_properties_and_actions_and_runs_them()
    {
        var console = _host.GetService<DebugConsole>();
        var options = new Options();
        console.SetOptions(options);

        List<DebugConsoleEntry> entries = console.Entries();
        Assert.Equal(["Level", "Name", "Reset"], entries.ConvertAll(e => e.Name));
        Assert.Equal("3", entries[0].Value);
        Assert.False(entries[1].CanWrite);
        // "7" converts to the property's int type and "seven" does not, so the second write is
        // refused. Level ends at 0 only because Invoke ran Reset on this same object.
        Assert.True(console.Write("Level", "7"));
        Assert.False(console.Write("Level", "seven"));
        Assert.True(console.Invoke("Reset"));
        Assert.False(console.Invoke("Missing"));
        Assert.Equal(0, options.Level);

        _host.GetService<SocialSdk>().ActivateApp();
        _host.Step();
        _host.GetService<EngineAnalyticsSdk>().CustomEvent("Later", null);
        // The two newest records come back oldest first, merged from two different services.
        Assert.Equal(["ActivateApp", "Later"], console.NewestRecords(2).ConvertAll(r => r.Name));
    }

    [Fact]
    public void Design_events_before_initialisation_are_counted()
    {
        var sdk = _host.GetService<DesignAnalyticsSdk>();
        sdk.AddDesignEvent("Early");
        sdk.SetCustomUserId("42");
        sdk.Initialize();
        sdk.AddDesignEvent("Late:Key_Value");
        Assert.Equal(["Early", "Late:Key_Value"], sdk.EventIds());
        // Only "Early" is counted; setting the user id before Initialize does not add to the
        // number. The early event is still listed among the ids.
        Assert.Equal(1, sdk.EventsBeforeInit);
    }

    /// <summary>
    /// The other callbacks add a prefix, so an unexpected failure or open attribution would break
    /// the exact comparison of Received.
    /// </summary>
    private sealed class Listener : IConversionDataListener
    {
        public List<string> Received { get; } = [];

        public void ConversionDataReceived(string conversionData) => Received.Add(conversionData);

        public void ConversionDataFailed(string error) => Received.Add("fail " + error);

        public void AppOpenAttributionReceived(string attributionData) => Received.Add("open " + attributionData);

        public void AppOpenAttributionFailed(string error) => Received.Add("open fail " + error);
    }

    /// <summary>
    /// Offers the console a writable property, a read-only one and a method. The names are declared
    /// in alphabetical order, so the expected list does not tell which of the two orders the
    /// console follows.
    /// </summary>
    private sealed class Options
    {
        public int Level { get; set; } = 3;

        public string Name { get; } = "x";

        public void Reset() => Level = 0;
    }
}
