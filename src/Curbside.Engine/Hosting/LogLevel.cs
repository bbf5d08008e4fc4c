/*
 * Orders log severity upward, from Info (0) to Error (2).
 */
namespace Curbside.Engine.Hosting;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
