/*
 * Suspends a routine until the predicate, polled by the scheduler, returns true.
 */
namespace Quorvane.Engine;

public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    readonly Func<bool> predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));
    public override bool keepWaiting => !predicate();
}
