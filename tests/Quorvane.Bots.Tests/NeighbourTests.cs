/*
 * Lets automated players play against a real server and checks that their play is accepted, that
 * an account survives a restart and that two players beside each other get into a challenge that
 * ends. Each test starts its own BotWorld, polls what the neighbours report and stops them before
 * the final checks. Locals are disposed in reverse order, so the neighbours go before the server
 * they talk to. Both classes are in one collection because the neighbours share a static client.
 */
namespace Quorvane.Bots.Tests;

[Collection(BotsCollection.Name)]
public sealed class NeighbourTests
{
    [Fact]
    public async Task A_neighbour_plays_twenty_boards_in_a_row_and_the_server_verifies_every_chain()
    {
        await using var world = await BotWorld.StartAsync();
        using var n = world.Neighbour("n1", seed: 7);
        n.Start();
        BotWorld.WaitFor(() => n.BoardsPlayed >= 20, TimeSpan.FromMinutes(8), () => $"{n.BoardsPlayed} boards\n{world.Tail()}");
        Assert.True(n.Stop());

        // Checked from both sides: the neighbour's own failure count here, and the server's log of
        // refused games on the next line.
        Assert.Equal(0, n.VerificationFailures);
        Assert.DoesNotContain(world.ServerLog, l => l.Contains("recordGame refused", StringComparison.Ordinal));
        Assert.NotNull(n.DisplayName);
        Assert.Contains(world.BotLog, l => l.Contains("registered as " + n.DisplayName, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_restarted_neighbour_signs_in_to_the_same_account_and_keeps_its_progress()
    {
        await using var world = await BotWorld.StartAsync();
        string userId;
        int boards;
        // The block disposes the first neighbour before the second opens the same folder; its ID
        // and board count are copied out for the comparison.
        using (var first = world.Neighbour("n1", seed: 3))
        {
            first.Start();
            BotWorld.WaitFor(() => first.BoardsPlayed >= 2, TimeSpan.FromMinutes(3), () => world.Tail());
            Assert.True(first.Stop());
            (userId, boards) = (first.UserID, first.BoardsPlayed);
        }
        // The same name gives the same data folder, which is what ties the neighbour to its
        // account. The seed differs, so a matching ID cannot come from equal seeds.
        using var again = world.Neighbour("n1", seed: 4);
        again.Start();
        BotWorld.WaitFor(() => again.SignedIn && again.BoardsPlayed > boards, TimeSpan.FromMinutes(3), () => world.Tail());
        Assert.True(again.Stop());
        Assert.Equal(userId, again.UserID);
        // BotLog covers both runs, so a single registration line means that the second run signed
        // in without registering again.
        Assert.Single(world.BotLog, l => l.Contains("registered as", StringComparison.Ordinal));
    }
}

[Collection(BotsCollection.Name)]
public sealed class NeighbourChallengeTests
{
    [Fact]
    public async Task Two_neighbours_beside_each_other_end_up_in_a_challenge_that_resolves_when_its_day_is_over()
    {
        await using var world = await BotWorld.StartAsync();
        using var a = world.Neighbour("a", seed: 11);
        using var b = world.Neighbour("b", seed: 12);
        a.Start();
        b.Start();
        BotWorld.WaitFor(() => world.BotLog.Any(l => l.Contains("attacking", StringComparison.Ordinal)), TimeSpan.FromMinutes(6), () => world.Tail());
        BotWorld.WaitFor(() => world.BotLog.Any(l => l.Contains("defending against", StringComparison.Ordinal)), TimeSpan.FromMinutes(3), () => world.Tail());

        // One hour more than a full day. The clock moves only after both an attack and a defence
        // were logged, otherwise there might be no running challenge to end.
        world.Clock.Advance(TimeSpan.FromHours(25));
        // The counts are added up, so one challenge that both sides see end gives 1 + 1 = 2.
        BotWorld.WaitFor(() => a.ChallengesEnded + b.ChallengesEnded >= 2, TimeSpan.FromMinutes(3), () => world.Tail());
        Assert.True(a.Stop() && b.Stop());
        Assert.Equal(0, a.VerificationFailures + b.VerificationFailures);
        Assert.DoesNotContain(world.ServerLog, l => l.Contains("recordGame refused", StringComparison.Ordinal));
    }
}
