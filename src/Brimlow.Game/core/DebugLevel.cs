/*
 * Orders log severities numerically; Log writes messages at or below Level.
 */
namespace Brimlow.Core;

public enum DebugLevel
{
    None = 0,
    Error = 1,
    Warning = 2,
    Info = 3,
}
