/*
 * Tells whether a console entry shows a value or runs.
 */
namespace Curbside.Engine.Sdks;

public enum DebugConsoleEntryKind
{
    Property = 0,
    Action = 1,
}
