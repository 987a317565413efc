using System.Text.Json;

namespace Quorvane.Server.Functions;

/// <summary>
/// One backend function. <see cref="Name"/> is the name without environment, e.g. "quorvane-game-startGame";
/// the host serves it as "quorvane-game-prod-startGame" (or "-dev-"). Register with AddFunction&lt;T&gt;().
/// </summary>
public interface IFunction
{
    string Name { get; }

    Task<FunctionResult> InvokeAsync(FunctionContext context, JsonElement body);
}
