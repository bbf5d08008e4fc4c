/*
 * Checks the order in which DataPaths.Resolve picks the data folder. Arguments, environment lookup
 * and home folder are all passed in, so only the relative-path test depends on the machine,
 * through its working directory.
 */
using Curbside.Engine.Storage;

namespace Curbside.Engine.Tests.Storage;

public sealed class DataPathsTests
{
    private const string Home = "/home/tester";

    /// <summary>
    /// An option without a value, an empty variable and a relative XDG path each count as absent,
    /// and the next source is tried. Explicit folders are used as given, while "curbside" is
    /// appended under the XDG folder and the home default.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--data-dir", "/saves/a" }, "/env", "/xdg", "/saves/a")]
    [InlineData(new[] { "--frames", "3", "--data-dir=/saves/b" }, "/env", "/xdg", "/saves/b")]
    [InlineData(new[] { "--data-dir", "~/saves" }, null, null, "/home/tester/saves")]
    [InlineData(new[] { "--data-dir" }, "/env", "/xdg", "/env")]
    [InlineData(new string[0], "/env", "/xdg", "/env")]
    [InlineData(new string[0], "", "/xdg", "/xdg/curbside")]
    [InlineData(new string[0], null, "relative/xdg", "/home/tester/.local/share/curbside")]
    [InlineData(new string[0], null, null, "/home/tester/.local/share/curbside")]
    public void Argument_then_environment_then_xdg_then_home(string[] args, string? dataDir, string? xdg, string expected)
    {
        string? Environment(string name)
        {
            return name switch
            {
                DataPaths.EnvironmentVariable => dataDir,
                "XDG_DATA_HOME" => xdg,
                _ => null,
            };
        }

        Assert.Equal(expected, DataPaths.Resolve(args, Environment, Home));
    }

    [Fact]
    public void A_relative_folder_is_made_absolute()
    {
        string resolved = DataPaths.Resolve(["--data-dir", "some/where"], _ => null, Home);
        Assert.Equal(Path.GetFullPath("some/where"), resolved);
    }
}
