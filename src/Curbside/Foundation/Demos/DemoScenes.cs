namespace Curbside.Foundation.Demos;

/// <summary>The demonstration scenes the desktop program can start with <c>--demo NAME</c>.</summary>
public static class DemoScenes
{
    public const string Routines = "routines";
    public const string Navigation = "navigation";
    public const string Ads = "ads";

    /// <summary>The scene template of a demonstration, or null for an unknown name (case-insensitive).</summary>
    public static string? TemplateFor(string demoName)
    {
        if (string.Equals(demoName, Routines, StringComparison.OrdinalIgnoreCase))
        {
            return "Demos/Routines";
        }

        if (string.Equals(demoName, Navigation, StringComparison.OrdinalIgnoreCase))
        {
            return "Demos/Navigation";
        }

        if (string.Equals(demoName, Ads, StringComparison.OrdinalIgnoreCase))
        {
            return "Demos/Ads";
        }

        return null;
    }

    public static IReadOnlyList<string> Names { get; } = [Routines, Navigation, Ads];
}
