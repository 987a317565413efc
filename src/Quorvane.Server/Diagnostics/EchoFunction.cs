using System.Text.Json;
using Quorvane.Server.Functions;

namespace Quorvane.Server.Diagnostics;

/// <summary>Answers its body unchanged; only registered for load tests (EnableEcho).</summary>
public sealed class EchoFunction : IFunction
{
    public string Name => "quorvane-game-echo";

    public Task<FunctionResult> InvokeAsync(FunctionContext context, JsonElement body) =>
        Task.FromResult(FunctionResult.Plain(body));
}
