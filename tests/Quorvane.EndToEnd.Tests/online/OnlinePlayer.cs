using System.Numerics;
using Quorvane.Engine;
using Quorvane.Engine.UI;
using Quorvane.EndToEnd.Tests.backend;
using Quorvane.Lambda;
using Quorvane.Platform.KeyStore;
using Quorvane.UI;

namespace Quorvane.EndToEnd.Tests.online;

/// <summary>
/// The real app in a headless host against the real backend on loopback: the version file and the
/// functions of that server, the device token kept in a key store of the test's own folder.
/// Taps, keys and frames go in the way a player's would.
/// </summary>
public sealed class OnlinePlayer : IAsyncDisposable
{
    const string VersionUrlKey = "prod:version-url";

    readonly string previousVersionUrl;

    OnlinePlayer(LiveServer live)
    {
        Live = live;
        Host = live.Host;
        previousVersionUrl = EnvironmentManager.map[VersionUrlKey];
        EnvironmentManager.map[VersionUrlKey] = new Uri(live.Server.Endpoint, "prod/version.txt").ToString();
        SaveGameManager.tokenKeyStore = new DeviceKeyStore(Path.Combine(live.DataDir, "keys"));
    }

    public LiveServer Live { get; }
    /// <summary>The running app; a relaunch replaces it with a new one on the same data folder.</summary>
    public HeadlessHost Host { get; private set; }
    public string ClientDir => Path.Combine(Live.DataDir, "client");

    public static async Task<OnlinePlayer> StartAsync(Action<Quorvane.Server.Hosting.ServerOptions> configure = null)
    {
        var live = await LiveServer.StartAsync(configure);
        return new OnlinePlayer(live);
    }

    /// <summary>Opens the app at its first scene, as a launch does.</summary>
    public void Launch()
    {
        GameBootstrap.Register();
        SceneManager.LoadScene(GameController.startSceneString);
        Host.Step();
    }

    public IEnumerable<string> LogLines => Host.Logs.Select(l => l.Message);

    public void StepUntil(Func<bool> condition, int maxFrames = 1500)
    {
        Assert.True(Host.StepUntil(condition, maxFrames), "condition not reached within " + maxFrames + " frames");
    }

    /// <summary>The player quits: the app cancels the quit, saves, and quits once the backend has answered.</summary>
    public void Quit()
    {
        Assert.False(Host.Quit());
        StepUntil(() => Host.HasQuit);
    }

    /// <summary>Starts the app again on the same data folder, as the player opening it later.</summary>
    public void Relaunch()
    {
        if (Host != Live.Host) Host.Dispose();
        Host = new HeadlessHost(320, 480, ClientDir);
        new GameObject("GameController").AddComponent<GameController>();
        Launch();
    }

    public static Model.GameData.GameData Data => GameDataManager.getGameData();

    public string Scene => SceneManager.ActiveScene?.Name;

    public void WaitForScene(string name, Func<bool> ready = null)
    {
        StepUntil(() => Scene == name && (ready == null || ready()));
        Host.Step(2);
    }

    public static T Find<T>() where T : Component => GameObject.FindObjectOfType<T>();

    public GridManager Grid => Find<GridManager>();

    public static Button ButtonNamed(string name)
    {
        foreach (var b in GameObject.FindObjectsOfType<Button>())
        {
            if (b.gameObject.Name == name && b.gameObject.ActiveInHierarchy) return b;
        }
        throw new InvalidOperationException("no visible button " + name);
    }

    public static bool Visible(string name)
    {
        foreach (var b in GameObject.FindObjectsOfType<Button>())
        {
            if (b.gameObject.Name == name && b.gameObject.ActiveInHierarchy) return true;
        }
        return false;
    }

    /// <summary>Taps the middle of a visible button.</summary>
    public void Tap(string buttonName) => Tap(ButtonNamed(buttonName));

    public void Tap(Button button)
    {
        var rect = button.gameObject.GetComponent<RectTransform>().ScreenRect;
        Host.Touch(rect.center);
        Host.Step(3);
    }

    /// <summary>Taps a text box and types into it, ending with Enter.</summary>
    public void TypeInto(InputField field, string text)
    {
        var rect = field.gameObject.GetComponent<RectTransform>().ScreenRect;
        Host.Touch(rect.center);
        Host.Step(3);
        while (field.text.Length > 0)
        {
            Host.Type("\b");
            Host.Step();
        }
        Host.Type(text + "\n");
        Host.Step(2);
    }

    /// <summary>Tries the four directions until one changes the board; returns whether any did.</summary>
    public bool MoveOnce()
    {
        var grid = Grid;
        foreach (var key in new[] { KeyCode.LeftArrow, KeyCode.DownArrow, KeyCode.RightArrow, KeyCode.UpArrow })
        {
            var before = grid.lastStep;
            Host.Step(Host.Press(key));
            Settle();
            if (grid.lastStep != before) return true;
        }
        return false;
    }

    public void Settle()
    {
        StepUntil(() => Grid == null || !Grid.isMoving(), 600);
        Host.Step(2);
    }

    /// <summary>The board as rows of zone and level, y from 0.</summary>
    public static string BoardText(GridManager grid)
    {
        var rows = new List<string>();
        for (int y = 0; y < grid.gridSize; y++)
        {
            var cells = new List<string>();
            for (int x = 0; x < grid.gridSize; x++)
            {
                var tile = grid.grid[x, y].tile;
                cells.Add(tile == null ? "." : tile.buildingType.name + tile.value.getValue());
            }
            rows.Add(string.Join(" ", cells));
        }
        return string.Join("\n", rows);
    }

    /// <summary>Starts a game on the selected area the way the map's play action does, then opens the board.</summary>
    public void PlayCapitalArea()
    {
        var data = Data;
        InitGameClient.InitGameResponse init = null;
        string error = null;
        InitGameClient.initGame("Play", data.gridSize, data.startLocX, data.startLocY, "",
            new List<Quorvane.Lambda.Model.LiteMapCell>(), "", r => init = r, e => error = e);
        StepUntil(() => init != null || error != null);
        Assert.Null(error);
        GameDataManager.updateGameData(init);
        GameController.loadGameScene();
        WaitForScene("Game", () => Grid != null && Grid.playing);
        Settle();
    }

    public static TutorialUIManager TutorialPanel => Find<TutorialUIManager>();

    public static bool TutorialShown => TutorialPanel != null && TutorialPanel.isShown();

    /// <summary>Taps the panel's right button until the tutorial pages are closed; returns what each page said: a reward page's title, else its body.</summary>
    public List<string> PageThroughTutorial()
    {
        var seen = new List<string>();
        for (int i = 0; TutorialShown; i++)
        {
            Assert.True(i < 20, "the tutorial pages do not end");
            var page = TutorialPanel.shownPage();
            seen.Add(page.type == TutorialPage.TYPE_REWARD ? page.titleText : page.bodyText);
            Tap("TutorialRightButton");
        }
        return seen;
    }

    /// <summary>
    /// Takes the user's tutorial to the level one step at a time, as the tutorial pages do, after
    /// closing the pages the board opened on.
    /// </summary>
    public void FinishTutorial(int level)
    {
        PageThroughTutorial();
        for (int next = Data.user.tutorialLevel + 1; next <= level; next++)
        {
            bool done = false;
            string error = null;
            UserClient.updateTutorialLevel(next, () => { },
                (response, newLevel, _) => { GameDataManager.updateGameData(response); Data.user.tutorialLevel = newLevel; done = true; },
                e => error = e);
            StepUntil(() => done || error != null);
            Assert.Null(error);
        }
    }

    /// <summary>The login code in the newest message the backend sent to the address.</summary>
    public string MailedCode(string address)
    {
        var outbox = Path.Combine(Live.Options.DataDirectory, "outbox");
        var mail = Directory.GetFiles(outbox, "*.eml").OrderBy(f => f)
            .Select(File.ReadAllText).Last(text => text.Contains("To: " + address));
        return System.Text.RegularExpressions.Regex.Match(mail, "Your login code is (\\S+)").Groups[1].Value;
    }

    public async ValueTask DisposeAsync()
    {
        EnvironmentManager.map[VersionUrlKey] = previousVersionUrl;
        string dump = System.Environment.GetEnvironmentVariable("QV_LOG_DUMP");
        if (!string.IsNullOrEmpty(dump)) File.AppendAllLines(dump, Host.Logs.Select(l => l.Message));
        if (Host != Live.Host) Host.Dispose();
        await Live.DisposeAsync();
    }
}
