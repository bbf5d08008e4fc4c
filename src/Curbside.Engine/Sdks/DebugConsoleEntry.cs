namespace Curbside.Engine.Sdks;

/// <summary>
/// One line of the debug console: a property with its current value, or an action that can be run. Category,
/// display name and sort order come from the member's <see cref="DebugOptionAttribute"/> (empty, the member name and
/// <see cref="DebugOptionAttribute.NoSortOrder"/> without one).
/// </summary>
public sealed record DebugConsoleEntry(string Name, DebugConsoleEntryKind Kind, string Value, bool CanWrite)
{
    public string Category { get; init; } = string.Empty;

    public string DisplayName { get; init; } = Name;

    public int SortOrder { get; init; } = DebugOptionAttribute.NoSortOrder;
}
