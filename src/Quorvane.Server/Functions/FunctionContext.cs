using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quorvane.Server.Hosting;
using Quorvane.Server.Storage;

namespace Quorvane.Server.Functions;

/// <summary>What one invocation knows: who called, the store, the clock, the settings.</summary>
public sealed class FunctionContext
{
    public FunctionContext(string servedName, IServiceProvider services, string remoteAddress, ILogger logger, CancellationToken aborted)
    {
        ServedName = servedName;
        Services = services;
        RemoteAddress = remoteAddress;
        Logger = logger;
        Aborted = aborted;
        Store = services.GetRequiredService<IStore>();
        Clock = services.GetRequiredService<TimeProvider>();
        Options = services.GetRequiredService<ServerOptions>();
        Shared = services.GetRequiredService<SharedConfig>();
    }

    /// <summary>The name as invoked, e.g. "quorvane-game-prod-startGame".</summary>
    public string ServedName { get; }
    public IServiceProvider Services { get; }
    public string RemoteAddress { get; }
    public ILogger Logger { get; }
    public CancellationToken Aborted { get; }

    /// <summary>The body is heavy (<see cref="CallGate.HeavyBodyBytes"/> or more): its parsing runs apart (<see cref="CallGate.ApartAsync"/>).</summary>
    public bool Heavy { get; init; }
    public IStore Store { get; }
    public TimeProvider Clock { get; }
    public ServerOptions Options { get; }
    public SharedConfig Shared { get; }

    public DateTimeOffset Now => Clock.GetUtcNow();
    public long NowSeconds => Clock.GetUtcNow().ToUnixTimeSeconds();

    public T Service<T>() where T : notnull => Services.GetRequiredService<T>();

    /// <summary>The body as the request record; a body of the wrong shape is refused.</summary>
    public T Parse<T>(JsonElement body) where T : class
    {
        if (body.ValueKind != JsonValueKind.Object)
            throw new FunctionException(Errors.InvalidRequest);
        T request;
        try
        {
            request = WireJson.Deserialize<T>(body);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            throw new FunctionException(Errors.InvalidRequest);
        }
        if (request is null || !RequestCheck.IsValid(request))
            throw new FunctionException(Errors.InvalidRequest);
        return request;
    }

    /// <summary>Refuses a request whose constant is not the shared one of its call group: an unknown client.</summary>
    public void RequireBlah(string group, string blah)
    {
        if (blah is { Length: > 64 } || !Shared.Blah.TryGetValue(group, out var expected) || !SecretText.Equal(expected, blah))
            throw new FunctionException(Errors.ClientUpgradeRequired);
    }

    /// <summary>Refuses text fields longer than the wire allows.</summary>
    public static void Bound(string value, int maxLength)
    {
        if (value != null && value.Length > maxLength)
            throw new FunctionException(Errors.InvalidRequest);
    }
}
