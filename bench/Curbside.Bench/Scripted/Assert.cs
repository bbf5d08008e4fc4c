namespace Curbside.Tests.Game;

/// <summary>
/// The checks the real-level steps shared with the tests make, for the benchmark program (which has no test
/// framework): a check that fails stops the scripted run with a <see cref="ScriptedPlayerException"/>.
/// </summary>
internal static class Assert
{
    public static void True(bool condition, string? message = null)
    {
        if (!condition)
        {
            throw new ScriptedPlayerException(message ?? "a step did not happen");
        }
    }

    public static void False(bool condition, string? message = null) => True(!condition, message);

    public static void NotNull(object? value) => True(value != null, "something expected was missing");

    public static void Null(object? value) => True(value == null, "something was there that should not be");

    public static void Same(object? expected, object? actual) => True(ReferenceEquals(expected, actual), "not the same object");

    public static void Equal<T>(T expected, T actual) => True(EqualityComparer<T>.Default.Equals(expected, actual), $"expected {expected}, got {actual}");

    public static void Fail(string message) => throw new ScriptedPlayerException(message);
}
