/*
 * Turns the process arguments into an exit code: 0 after a normal shutdown or a completed
 * revocation, 1 when the user to revoke is not found, 2 when an argument is rejected. RunAsync
 * either hands over to RevokeAsync, which opens the store directly without starting a host, or
 * starts a ServerHost, prints the join lines and waits until the host stops. Both paths report bad
 * input by throwing ArgumentException, which RunAsync catches; other exceptions leave it.
 */
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quorvane.Server.Accounts;
using Quorvane.Server.Storage;

namespace Quorvane.Server.Hosting;

/// <summary>
/// The command line: run the server (default), or "revoke-user USERID" to end every session and
/// device token of a user. Options come from flags and environment variables (README).
/// </summary>
public static class ServerCommand
{
    public static async Task<int> RunAsync(string[] args)
    {
        using var loggerFactory = LoggerFactory.Create(b => b.AddSimpleConsole(o => o.SingleLine = true));
        var log = loggerFactory.CreateLogger("Quorvane.Server");
        try
        {
            // Only the first argument selects the command. The await keeps RevokeAsync inside this
            // try: returning its task directly would let its ArgumentException escape the catch
            // below.
            if (args.Length > 0 && args[0] == "revoke-user")
                return await RevokeAsync(args, log);

            var options = ServerOptionsReader.Read(args, System.Environment.GetEnvironmentVariables());
            await using var host = await ServerHost.StartAsync(options);
            log.LogInformation("Serving {Environment} on {Endpoint} with access key {KeyId}", options.Environment, host.Endpoint, host.AccessKey.Id);
            PrintJoinCommand(options, host);
            await host.WaitForShutdownAsync();
            return 0;
        }
        catch (ArgumentException e)
        {
            // Also reached from ServerHost.StartAsync, whose ParseAddress throws the same
            // exception type for an address that is not host:port.
            log.LogError("{Message} Options: {Flags}", e.Message, string.Join(", ", ServerOptionsReader.Flags));
            return 2;
        }
    }

    // The secret is shown once, when it was made, on the operator's console (not in the log); later
    // starts say where it is kept.
#pragma warning disable RS0030 // The operator's join line is the command's output, kept out of the log on purpose (it may hold the secret).
    private static void PrintJoinCommand(ServerOptions options, ServerHost host)
    {
        if (host.KeyCreated)
        {
            Console.WriteLine("Players join this world with:");
            foreach (var line in JoinCommand.For(options, host.Endpoint, host.AccessKey.Id, host.AccessKey.Secret))
                Console.WriteLine("  " + line);
            Console.WriteLine($"(the key pair is kept in {host.GeneratedKeyFile}; this line is shown at the first start only)");
            return;
        }
        // A null file means the keys came from the options, so there is no file to name.
        string where = host.GeneratedKeyFile != null ? $"the \"secret\" of {host.GeneratedKeyFile}" : "the secret configured for it";
        Console.WriteLine("Players join this world with:");
        foreach (var line in JoinCommand.For(options, host.Endpoint, host.AccessKey.Id, "SECRET"))
            Console.WriteLine("  " + line);
        Console.WriteLine($"(SECRET is {where})");
    }
#pragma warning restore RS0030

    private static async Task<int> RevokeAsync(string[] args, ILogger log)
    {
        if (args.Length < 2)
            throw new ArgumentException("revoke-user needs a user id.");
        // Skips the command and the user id: "revoke-user u1 --data-dir /srv" reads only the last
        // two arguments. The options must name the same database as the running server, or the
        // wrong store is searched.
        var options = ServerOptionsReader.Read(args[2..], System.Environment.GetEnvironmentVariables());
        await using var store = StoreFactory.Create(options.Database, ConfigPaths.DataDirectory(options));
        var count = await store.WriteAsync(uow => SessionService.RevokeUserAsync(uow, args[1], TimeProvider.System.GetUtcNow().ToUnixTimeSeconds()));
        if (count == 0)
        {
            log.LogError("No user {User}", args[1]);
            return 1;
        }
        log.LogInformation("Revoked every session and device token of {User}", args[1]);
        return 0;
    }
}
