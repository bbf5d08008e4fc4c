namespace Curbside.Engine.Sdks;

/// <summary>
/// How the debug console shows one property or action of the options object: its category, the name shown and,
/// optionally, its place within the category (lower first; entries without one follow in the console's order).
/// </summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Method, AllowMultiple = false, Inherited = true)]
public sealed class DebugOptionAttribute(string category, string displayName) : Attribute
{
    public const int NoSortOrder = int.MaxValue;

    public string Category { get; } = category ?? string.Empty;

    public string DisplayName { get; } = displayName ?? string.Empty;

    /// <summary>The place within the category; <see cref="NoSortOrder"/> when unset.</summary>
    public int SortOrder { get; set; } = NoSortOrder;
}
