/*
 * Runs an embedded backend, a headless player and four neighbours over one temporary directory,
 * and checks who signs in, when, and where they settle. The player's calls go through the static
 * LambdaClient.client, so it must point at this backend before Register or Call is used. Register
 * and Call step the player's host until a callback answers, while Wait only polls the neighbours'
 * counters.
 */
using Quorvane.Bots;
using Quorvane.Desktop.Backend;
using Quorvane.Engine;
using Quorvane.Lambda;

namespace Quorvane.Desktop.Tests.Backend;

/// <summary>The embedded world's neighbours against the embedded backend, the window's player played by the test's own headless game.</summary>
[Collection("Neighbours")]
public sealed class EmbeddedNeighboursTests : IDisposable
{
    /// <summary>
    /// A fresh GUID keeps runs apart; the backend, the player's host and both sets of neighbours
    /// keep their data under it.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "quorvane-neighbours-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs after the test method has disposed its own locals, backend included, so the directory
    /// is deleted last. An IOException there leaves the folder behind without failing the test.
    /// </summary>
    public void Dispose()
    {
        LambdaClient.client?.Dispose();
        LambdaClient.client = null;
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task NeighboursWaitForTheNewPlayerThenSettleAroundItsCapitalAndComeBackAfterARestart()
    {
        var pace = new NeighbourOptions { ActionPause = TimeSpan.Zero, MovePause = TimeSpan.Zero, MovesPerBoard = 8 };
        await using var backend = await EmbeddedBackend.StartAsync(_dir, explicitDataDir: true);
        LambdaClient.client?.Dispose();
        LambdaClient.client = new Quorvane.Platform.Functions.FunctionClient(backend.Endpoint, backend.AccessKey.Id, backend.AccessKey.Secret, LambdaClient.REQUEST_TIMEOUT);
        using var player = new HeadlessHost(360, 640, Path.Combine(_dir, "player"));
        new GameObject("GameController").AddComponent<GameController>();

        string[] userIds;
        // The inner scope disposes the first neighbours before the map is checked and the second
        // set starts; their ids are copied out beforehand.
        using (var neighbours = new EmbeddedNeighbours(backend, _dir, 4, pace))
        {
            neighbours.Update(playerSignedIn: false);
            Assert.All(neighbours.Neighbours, n => Assert.False(n.SignedIn)); // nobody yet: the player comes first
            Register(player);
            neighbours.Update(playerSignedIn: true);
            Wait(() => neighbours.Neighbours.All(n => n.BoardsPlayed >= 2), neighbours);
            userIds = neighbours.Neighbours.Select(n => n.UserID).ToArray();
        }

        // The player's first map holds every neighbour's capital.
        var map = Call<MapClient.FetchMapResponse>(player, MapClient.fetchMap);
        GameDataManager.updateGameData(map);
        var data = GameDataManager.getGameData();
        Assert.All(userIds, id => Assert.True(data.neighbours.ContainsKey(id), "neighbour " + id + " is not on the player's first map"));
        foreach (var id in userIds)
        {
            // The capital's own square, whatever land the neighbour's tutorial has added to it since.
            var capital = data.allMapCells.Values.Where(c => c.userID == id).Select(c => data.neighbourCityMap.GetValueOrDefault(c.cityID))
                .Where(c => c?.cityType == "C").Distinct().Single();
            // The square is half-open on both axes: with startLocX 10 it spans x 10 to 13, so full
            // ownership gives 4 * 4 = 16 cells.
            Assert.Equal(16, data.allMapCells.Values.Count(c => c.userID == id && c.cityID == capital.cityID
                && c.loc_x >= capital.startLocX && c.loc_x < capital.startLocX + 4 && c.loc_y >= capital.startLocY && c.loc_y < capital.startLocY + 4));
        }

        // A restart of the program: the same accounts sign in again at once, and go on from their boards.
        using var again = new EmbeddedNeighbours(backend, _dir, 4, pace);
        // Still false, yet sign-in is expected now, because this set reuses the directory and
        // backend that already hold the accounts.
        again.Update(playerSignedIn: false);
        Wait(() => again.Neighbours.All(n => n.SignedIn && n.BoardsPlayed >= 3), again);
        Assert.Equal(userIds, again.Neighbours.Select(n => n.UserID).ToArray());
    }

    /// <summary>
    /// Nothing here calls Update or steps the host, so the neighbours must advance by themselves
    /// during the sleeps. After five minutes it fails with each one's counts.
    /// </summary>
    static void Wait(Func<bool> condition, EmbeddedNeighbours neighbours)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromMinutes(5),
                string.Join(", ", neighbours.Neighbours.Select(n => $"{n.Name}: {n.BoardsPlayed} boards, {n.Refusals} refusals")));
            Thread.Sleep(100);
        }
    }

    static void Register(HeadlessHost host)
    {
        string localID = Guid.NewGuid().ToString();
        var (token, code) = Call<(string, string)>(host, (ok, fail) => LoginClient.loginRequest(true, "local", localID, (t, _, c) => ok((t, c)), fail));
        // Keeps four of the seven values; their order must match the login indexes passed on
        // below.
        var login = Call<string[]>(host, (ok, fail) => LoginClient.loginWithLoginCode("local", localID, code, token, "",
            (u, l, e, d, s, n, t) => ok([u, l, d, s]), fail));
        GameDataManager.createGameDataWithUser(login[0], login[1], "", login[2], login[3], false, 0, "");
    }

    /// <summary>
    /// Turns a callback call into a blocking one. Silence up to the step limit fails as "no
    /// answer", and a reported error fails the null check, which shows its text.
    /// </summary>
    static T Call<T>(HeadlessHost host, Action<Action<T>, Action<string>> call)
    {
        bool done = false;
        T result = default;
        string error = null;
        call(r => { result = r; done = true; }, e => { error = e; done = true; });
        Assert.True(host.StepUntil(() => done, 3000), "no answer");
        Assert.Null(error);
        return result;
    }
}
