using Quorvane.EndToEnd.Tests.backend;
using Quorvane.EndToEnd.Tests.map;
using Quorvane.Engine;
using Quorvane.Engine.UI;
using Quorvane.Lambda;
using Quorvane.Replay;
using Quorvane.UI;

namespace Quorvane.EndToEnd.Tests.replay;

/// <summary>A finished challenge between real players, watched again on the replay screen.</summary>
[Collection(LiveCollection.Name)]
public sealed class ReplayScreenTests : IAsyncLifetime
{
    MapWorld world;

    public async Task InitializeAsync() => world = await MapWorld.StartAsync();

    public async Task DisposeAsync() => await world.DisposeAsync();

    static ReplayManager replay => ReplayManager.replayManager;

    void tap(GameObject obj)
    {
        world.host.Touch(obj.GetComponent<RectTransform>().ScreenRect.center);
        world.host.Step(3);
    }

    static GameObject named(string name) => GameObject.Find(name);

    /// <summary>Starts a challenge game as the land actions do, plays it with swipes and sends the final upload; returns the final board.</summary>
    string playChallenge(string mode, int x, int y, string opponent, string challengeID, int swipes, int seed)
    {
        var (_, error) = world.live.Call<InitGameClient.InitGameResponse>((ok, fail) =>
            InitGameClient.initGame(mode, 4, x, y, opponent, new List<Quorvane.Lambda.Model.LiteMapCell>(), challengeID,
                r => { GameDataManager.updateGameData(r); ok(r); }, fail));
        Assert.Null(error);
        world.openBoard();
        // A new player's first tutorial page holds a board with no building of its own still: page through it first.
        var pages = GameObject.FindObjectOfType<TutorialUIManager>();
        for (int i = 0; i < 10 && pages != null && pages.isShown(); i++)
        {
            pages.rightButton.Press();
            world.host.Step(10);
        }
        world.swipe(swipes, seed);
        string board = MapWorld.boardText(world.grid);
        world.finalise();
        return board;
    }

    [Fact]
    public void after_an_attack_and_a_defence_the_replay_at_16x_ends_on_both_final_boards_with_the_stored_scores()
    {
        var w = world.challengeWorld();

        // The defender answers on their warzone land, which holds the contested column; the attacker plays their
        // land once more, and that better game is the one the replay shows.
        world.signIn(w.defender);
        string id = GameDataManager.getGameData().challenges.Keys.Single();
        var (bx, by) = w.defenderCorner;
        string defenderBoard = playChallenge("Defend", bx, by, w.attacker.userID, id, 9, 12);
        world.signIn(w.attacker);
        string attackerBoard = playChallenge("Challenge", bx - 1, by, w.defender.userID, id, 9, 5);

        // While it runs, the challenge's panel beside the contested land has a Watch: the moves verified so far, and
        // Back returns to the map.
        GameDataManager.getGameData().selectedCityID = w.attackerWar;
        world.openMap();
        MapWorld.selection.selectGrid(MapWorld.mapMgr.getMapCellManager(w.challenged[0]), true);
        world.host.Step(3);
        var panel = GameObject.FindObjectsOfType<ChallengePanelManager>().Single(p => p.gameObject.ActiveInHierarchy && p.challenge?.challengeID == id);
        tap(panel.watchImg);
        world.live.StepUntil(() => SceneManager.ActiveScene?.Name == "Replay" && replay != null && replay.ready, 600);
        Assert.Equal("Running: the moves verified so far", replay.statusText.text);
        Assert.False(replay.attackerWinImage.ActiveSelf || replay.defenderWinImage.ActiveSelf);
        tap(named("BackButton"));
        world.live.StepUntil(() => SceneManager.ActiveScene?.Name == "Map" && MapWorld.mapMgr != null && MapWorld.mapMgr.mapBuilt
            && !LoadingManager.loadingManager.isShown(), 900);
        Assert.False(MapWorld.mapMgr.getNotificationMenuManager().isShown());

        // A day later the challenge is over; the attacker opens the challenge list on the map and watches it.
        world.live.Clock.Advance(TimeSpan.FromHours(25));
        world.signIn(w.attacker);
        var stored = GameDataManager.getGameData().challenges[id];
        Assert.NotEqual(0, stored.completedTimestamp);
        world.openMap();
        var menu = MapWorld.mapMgr.getNotificationMenuManager();
        menu.show();
        world.host.Step(3);
        var item = GameObject.FindObjectsOfType<ChallengeItemManager>().Single(i => i.challenge?.challengeID == id);
        tap(item.watchButton.gameObject);
        world.live.StepUntil(() => SceneManager.ActiveScene?.Name == "Replay" && replay != null && replay.ready, 600);

        // Midway through at 1x both boards show the moves so far; then 16x runs it to its end.
        Assert.True(replay.playing);
        world.host.Step(60);
        Assert.InRange(replay.position, 1, replay.totalMoves - 1);
        tap(named("Speed16Button"));
        Assert.Equal(16, replay.speed);
        world.live.StepUntil(() => !replay.playing && !replay.attacker.busy && !replay.defender.busy, 900);

        Assert.Equal(replay.totalMoves, replay.position);
        Assert.True(replay.attackerChain.moveCount > 3 && replay.defenderChain.moveCount > 3,
            $"moves replayed: {replay.attackerChain.moveCount} and {replay.defenderChain.moveCount}");
        Assert.Equal(attackerBoard, MapWorld.boardText(replay.attacker.gridMgr));
        Assert.Equal(defenderBoard, MapWorld.boardText(replay.defender.gridMgr));
        Assert.Equal(0, replay.attacker.corrections + replay.defender.corrections);
        Assert.Equal(stored.attackerScore, replay.attackerScore);
        Assert.Equal(stored.defenderScore, replay.defenderScore);
        Assert.Equal("Score " + stored.attackerScore, replay.attackerScoreText.text);
        Assert.Equal("Score " + stored.defenderScore, replay.defenderScoreText.text);
        var attackerWon = stored.attackerScore > stored.defenderScore;
        Assert.Equal(attackerWon, replay.attackerWinImage.ActiveSelf);
        Assert.Equal(!attackerWon, replay.defenderWinImage.ActiveSelf);

        // Scrubbing back to the start shows the boards as they began; Back returns to the challenge list.
        replay.handleScrub(0f);
        Assert.Equal(0, replay.position);
        tap(named("BackButton"));
        world.live.StepUntil(() => SceneManager.ActiveScene?.Name == "Map" && MapWorld.mapMgr != null && MapWorld.mapMgr.mapBuilt
            && MapWorld.mapMgr.getNotificationMenuManager().isShown(), 900);
        Assert.Equal(1f, Time.timeScale);

        Assert.Empty(world.host.Exceptions);
    }
}
