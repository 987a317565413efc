/*
 * Tells the scheduler which test ends a suspended routine's wait.
 */
namespace Quorvane.Engine;

enum WaitKind
{
    NextFrame,
    ScaledTime,
    RealTime,
    Condition,
    EndOfFrame,
    Routine,
}
