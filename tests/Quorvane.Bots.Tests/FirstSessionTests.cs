using Microsoft.Extensions.DependencyInjection;
using Quorvane.Server.Storage;
using Quorvane.Server.World.Data;

namespace Quorvane.Bots.Tests;

[Collection(BotsCollection.Name)]
public sealed class FirstSessionTests
{
    [Fact]
    public async Task Three_new_neighbours_follow_the_tutorial_to_its_last_step_and_each_makes_its_first_attack()
    {
        await using var world = await BotWorld.StartAsync();
        var neighbours = new[] { world.Neighbour("a", seed: 21, moves: 40), world.Neighbour("b", seed: 22, moves: 40), world.Neighbour("c", seed: 23, moves: 40) };
        try
        {
            foreach (var n in neighbours) n.Start();
            BotWorld.WaitFor(() => neighbours.All(n => n.Attacked), TimeSpan.FromMinutes(8),
                () => string.Join(", ", neighbours.Select(n => $"{n.Name}: step {n.TutorialLevel}, attacked {n.Attacked}")) + "\n" + world.Tail(40));
        }
        finally
        {
            foreach (var n in neighbours) Assert.True(n.Stop());
        }

        // The backend's records: every step recorded (one at a time, so the last means all), and an attack by each.
        var store = world.Server.Services.GetRequiredService<IStore>();
        foreach (var n in neighbours)
        {
            Assert.Equal(8, await store.ReadAsync(w => new PlayerRepository(w).TutorialLevelAsync(n.UserID)));
            var challenges = await store.ReadAsync(w => new ChallengeRepository(w).OfUserAsync(n.UserID, 0));
            Assert.Contains(challenges, c => c.AttackerId == n.UserID);
            // The steps came in order, each raised by the game's own trigger and paged through.
            Assert.Equal(Enumerable.Range(0, 9), n.Progress.Select(p => p.Step));
            Assert.Equal(0, n.VerificationFailures);
        }
        Assert.DoesNotContain(world.ServerLog, l => l.Contains("recordGame refused", StringComparison.Ordinal));
    }
}
