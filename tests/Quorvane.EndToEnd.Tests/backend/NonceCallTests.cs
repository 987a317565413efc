/*
 * Runs the game's client against a server set to require a nonce: sign-in and three start calls in
 * a row must be accepted.
 */
using Quorvane.Lambda;
using Quorvane.Lambda.Model;
using static Quorvane.Lambda.StartGameClient;

namespace Quorvane.EndToEnd.Tests.backend;

/// <summary>The game's function client against a backend that refuses requests without a fresh nonce.</summary>
[Collection(LiveCollection.Name)]
public sealed class NonceCallTests : IAsyncLifetime
{
    private LiveServer live;

    public async Task InitializeAsync() => live = await LiveServer.StartAsync(o => o.RequireNonce = true);

    public async Task DisposeAsync() => await live.DisposeAsync();

    [Fact]
    public void Every_call_of_the_game_carries_a_fresh_nonce()
    {
        live.RegisterAndSignIn();

        // The same call is repeated with the same arguments, so a client that reused its nonce
        // would be refused by the second round.
        for (int i = 0; i < 3; i++)
        {
            var (started, error) = live.Call<StartGameResponse>((ok, fail) => StartGameClient.startGame(ok, fail));
            Assert.Null(error);
            Assert.NotNull(started.userGameData);
        }
    }
}
