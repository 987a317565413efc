/*
 * Inserts the environment after the second dash of a function name, so the operation part may
 * contain dashes itself.
 */
namespace Quorvane.Server.Functions;

/// <summary>Per-environment function names: "quorvane-game-startGame" is served as "quorvane-game-prod-startGame".</summary>
public static class FunctionNames
{
    public static string ForEnvironment(string name, string environment)
    {
        // For "quorvane-game-startGame" the dashes are at 8 and 13, so the first 14 characters
        // stay in front.
        var first = name.IndexOf('-');
        var second = first < 0 ? -1 : name.IndexOf('-', first + 1);
        if (second < 0)
            throw new ArgumentException($"Function name '{name}' is not of the form service-group-operation.", nameof(name));
        return string.Concat(name.AsSpan(0, second + 1), environment, "-", name.AsSpan(second + 1));
    }
}
