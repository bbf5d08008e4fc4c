namespace Curbside.Sdk.Ads.Demos;

/// <summary>The ads demonstration the desktop program starts with <c>--demo ads</c>.</summary>
public static class AdsDemoScene
{
    public const string Name = "ads";
    public const string Template = "Demos/Ads";

    /// <summary>The scene template for <paramref name="demoName"/> when it names this demonstration (any letter case), else null.</summary>
    public static string? TemplateFor(string? demoName) =>
        string.Equals(demoName, Name, StringComparison.OrdinalIgnoreCase) ? Template : null;
}
