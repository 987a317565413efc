/*
 * Builds the name table once in the constructor, and FunctionEndpoint then looks up each call in
 * it. Matching is ordinal, so case matters.
 */
using Quorvane.Server.Hosting;

namespace Quorvane.Server.Functions;

/// <summary>Maps the served names of this environment to the registered functions.</summary>
public sealed class FunctionRegistry
{
    private readonly Dictionary<string, IFunction> byServedName = new(StringComparer.Ordinal);

    public FunctionRegistry(IEnumerable<IFunction> functions, ServerOptions options)
    {
        foreach (var function in functions)
        {
            var served = FunctionNames.ForEnvironment(function.Name, options.Environment);
            // A clash stops construction with an exception, so that neither function silently
            // replaces the other.
            if (!byServedName.TryAdd(served, function))
                throw new InvalidOperationException($"Two functions are registered as {served}.");
        }
    }

    public IReadOnlyCollection<string> ServedNames => byServedName.Keys;

    public bool TryGet(string servedName, out IFunction function) => byServedName.TryGetValue(servedName, out function);
}
