/*
 * Tells a log sink what kind of line it receives.
 */
namespace Quorvane.Engine;

public enum LogType
{
    Log,
    Warning,
    Error,
    Exception,
}
