namespace Curbside.Engine.Sdks;

/// <summary>One line of the debug console: a property with its current value, or an action that can be run.</summary>
public sealed record DebugConsoleEntry(string Name, DebugConsoleEntryKind Kind, string Value, bool CanWrite);
