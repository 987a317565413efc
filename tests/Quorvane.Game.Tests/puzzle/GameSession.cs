using System.Numerics;
using Quorvane.Engine;
using Quorvane.Engine.UI;
using Quorvane.Playfield;

namespace Quorvane.Game.Tests.puzzle;

/// <summary>Drives the real scenes in a headless host the way a player does.</summary>
public sealed class GameSession : IDisposable
{
    public readonly HeadlessHost host;

    public GameSession(string dataDir = null, int width = 540, int height = 960)
    {
        host = new HeadlessHost(width, height, dataDir);
        GameBootstrap.Boot();
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>From the splash to the main menu.</summary>
    public void toMainMenu()
    {
        Assert.True(host.StepUntil(() => SceneManager.ActiveScene?.Name == "Main" && find<MainMenuController>() != null, 600));
        host.Step(2);
    }

    /// <summary>From the main menu, "Play" opens the offline board.</summary>
    public void playCasual()
    {
        toMainMenu();
        tap(button("CasualButton"));
        Assert.True(host.StepUntil(() => SceneManager.ActiveScene?.Name == "Game" && grid != null && grid.playing, 30));
        settle();
    }

    public GridManager grid => find<GridManager>();
    public PlayfieldManager playfield => find<PlayfieldManager>();

    public static T find<T>() where T : Component => GameObject.FindObjectOfType<T>();

    public static Button button(string name)
    {
        foreach (var b in GameObject.FindObjectsOfType<Button>())
        {
            if (b.gameObject.Name == name && b.gameObject.ActiveInHierarchy) return b;
        }
        throw new InvalidOperationException("no visible button " + name);
    }

    public static Text text(string canvasName, string path)
    {
        var obj = GameObject.Find(canvasName) ?? throw new InvalidOperationException("no " + canvasName);
        var t = obj.Transform;
        foreach (var part in path.Split('/')) t = t.Find(part) ?? throw new InvalidOperationException("no " + part + " under " + t.gameObject.Name);
        return t.gameObject.GetComponent<Text>();
    }

    /// <summary>Taps the middle of a button or field on the screen.</summary>
    public void tap(Component b)
    {
        var rect = b.gameObject.GetComponent<RectTransform>().ScreenRect;
        host.Touch(rect.center);
        host.Step(3);
    }

    public void press(KeyCode key) => host.Step(host.Press(key));

    /// <summary>Steps until no building animates (moves, merges and appearances).</summary>
    public void settle()
    {
        Assert.True(host.StepUntil(() => !grid.isMoving() && !anyAnimating(), 240));
        host.Step();
    }

    bool anyAnimating()
    {
        foreach (var tm in GameObject.FindObjectsOfType<TileManager>())
            if (tm.animating) return true;
        return false;
    }

    /// <summary>Puts the board into the given state, as a restored board would start.</summary>
    public void place(string board)
    {
        var cells = BoardText.parse(board);
        int size = cells.GetLength(0);
        var saved = new FloppyCell[size, size];
        for (int x = 0; x < size; x++)
            for (int y = 0; y < size; y++)
                saved[x, y] = cells[x, y].tile == null ? new FloppyCell() : new FloppyCell(cells[x, y].tile.value, cells[x, y].tile.buildingType);
        grid.setupGridsWithExisting(saved);
        grid.rand = new System.Random(20261222);
        settle();
    }

    public string board => BoardText.format(grid.grid);

    /// <summary>A point in the middle of the board on the screen, clear of the interface.</summary>
    public Vector2 boardCentre => new Vector2(Screen.width / 2f, Screen.height / 2f);
}
