namespace Quorvane.Server.Functions;

/// <summary>
/// Thrown by a reading call that found work due first (see <see cref="GameCall{TRequest}.MayWriteFirst"/>): its read
/// transaction ends, the function's WriteFirstAsync runs in a short write, and the read runs again.
/// </summary>
public sealed class WriteFirstException() : Exception("work is due before this read");
