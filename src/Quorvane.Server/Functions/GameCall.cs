using Quorvane.Server.Storage;

namespace Quorvane.Server.Functions;

/// <summary>One game call with a valid session, inside its unit of work.</summary>
public sealed record GameCall<TRequest>(FunctionContext Context, UnitOfWork Work, TRequest Request, string UserId)
{
    /// <summary>What the function worked out from the request before the unit of work opened; null if nothing.</summary>
    public object Prepared { get; init; }
}
