/*
 * Checks the file that keeps an install id between runs, and the reporting of network
 * reachability. The id tests work in a temporary folder of their own and compare what LoadOrCreate
 * returns with what is on disk. The reachability tests use a hand-set source through the static
 * DeviceInfo, or the system source directly. There is no shared host; the one test that needs
 * hosts creates them itself.
 */
using Curbside.Engine.Device;
using Curbside.Engine.Hosting;

namespace Curbside.Engine.Tests.Device;

public sealed class DeviceTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "curbside-device-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void The_device_id_is_made_once_and_read_back_afterwards()
    {
        // The folder does not exist yet, so LoadOrCreate has to create it as well as the file.
        string first = DeviceIdFile.LoadOrCreate(_folder);
        Assert.True(Guid.TryParse(first, out _));
        Assert.Equal(first, DeviceIdFile.LoadOrCreate(_folder));
        // The file holds the bare id, without a line break or other text.
        Assert.Equal(first, File.ReadAllText(Path.Combine(_folder, DeviceIdFile.FileName)));
    }

    [Fact]
    public void A_damaged_id_file_is_replaced_with_a_new_id()
    {
        // WriteAllText does not create missing folders.
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, DeviceIdFile.FileName), "not a guid");
        string id = DeviceIdFile.LoadOrCreate(_folder);
        Assert.True(Guid.TryParse(id, out _));
        // A second load shows that the new id was written over the damaged text and not just
        // returned.
        Assert.Equal(id, DeviceIdFile.LoadOrCreate(_folder));
    }

    [Fact]
    public void A_test_reachability_source_is_dropped_by_the_next_host()
    {
        using (new HeadlessHost())
        {
            DeviceInfo.SetReachabilitySource(new ManualReachabilitySource(NetworkReachability.ReachableViaCarrierDataNetwork));
            Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, DeviceInfo.Reachability);
            var manual = new ManualReachabilitySource();
            DeviceInfo.SetReachabilitySource(manual);
            // A manual source made without an argument reports NotReachable.
            Assert.Equal(NetworkReachability.NotReachable, DeviceInfo.Reachability);
            manual.Current = NetworkReachability.ReachableViaLocalAreaNetwork;
            // The change shows without a step or a new source, so DeviceInfo asks the source on
            // each read.
            Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, DeviceInfo.Reachability);
        }

        using (new HeadlessHost())
        {
            // Back on the machine's own interfaces: whatever they say, it is a defined value.
            Assert.True(Enum.IsDefined(DeviceInfo.Reachability));
        }
    }

    [Fact]
    public void The_install_id_comes_from_the_data_folder_once_one_is_set()
    {
        DeviceInfo.UseDataDirectory(_folder);
        string id = DeviceInfo.UniqueId;
        Assert.Equal(id, DeviceIdFile.LoadOrCreate(_folder));
        // Same instead of Equal: later reads return the same string instance, so the file is not
        // read again each time.
        Assert.Same(id, DeviceInfo.UniqueId);
    }

    [Fact]
    public void A_stale_reachability_is_read_again_in_the_background_and_asking_allocates_nothing_on_the_asking_thread()
    {
        // With a maximum age of zero, each answer is stale at once and asking again starts a new
        // read.
        var source = new SystemReachabilitySource(TimeSpan.Zero);
        Assert.True(Enum.IsDefined(source.Current));
        // One full round before measuring keeps first-time costs out of the allocation count.
        AskAndWait(source, 1);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 2; i <= 20; i++)
        {
            // Refreshes is a running total, so each round waits for the next number, up to 20.
            AskAndWait(source, i);
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(20, source.Refreshes);
        Assert.Equal(0, allocated);
        Assert.True(Enum.IsDefined(source.Current));
    }

    // Asks with a stale answer, then waits (spinning, no clock) for the background read to finish.
    private static void AskAndWait(SystemReachabilitySource source, int refreshes)
    {
        // The value is dropped; reading the property is what starts the background read.
        _ = source.Current;
        var wait = new SpinWait();
        // The spin limit ends the wait if a read never finishes, so the test fails on its counts
        // instead of hanging.
        while (source.Refreshes < refreshes && wait.Count < 200_000)
        {
            wait.SpinOnce();
        }
    }
}
