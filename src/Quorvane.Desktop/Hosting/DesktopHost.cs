using Quorvane.Desktop.Audio;
using Quorvane.Desktop.Input;
using Quorvane.Desktop.Rendering;
using Quorvane.Engine;
using Quorvane.Engine.UI;
using Raylib_cs;
using GameEngine = Quorvane.Engine.Engine;

namespace Quorvane.Desktop.Hosting;

/// <summary>
/// The window: steps the engine with real time, feeds it the mouse, wheel and keys, draws each frame
/// between LateUpdate and the end of the frame, and turns a window close into the app's quit flow.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    const int DefaultFrameRate = 60;
    const float LongestStep = 0.25f;

    readonly DesktopOptions _options;
    readonly DesktopInput _input = new();
    FrameDrawer _drawer;
    SoundOutput _sound;
    bool _paused;
    bool _focused;
    int _frameRate = -2;
    Exception _screenshotError;

    /// <summary>Opens the window and creates the engine; benchmarks ask for an unlimited frame rate.</summary>
    public DesktopHost(DesktopOptions options, bool unlimitedFrameRate = false)
    {
        _options = options;
        UnlimitedFrameRate = unlimitedFrameRate;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, "Quorvane");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (no display?)");
        Raylib.SetWindowMinSize(240, 320);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not a close
        Engine = new GameEngine(new SystemClock());
        if (!string.IsNullOrEmpty(options.DataDir)) Engine.Application.PersistentDataPath = options.DataDir;
        Engine.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _focused = Raylib.IsWindowFocused();
        _drawer = new FrameDrawer();
        EventSystem.For(Engine).textMeasurer = _drawer.Ui.Measurer; // layout sizes text with the fonts drawn
        _sound = new SoundOutput();
    }

    public GameEngine Engine { get; }
    public bool UnlimitedFrameRate { get; }
    /// <summary>Frames stepped so far.</summary>
    public int Frames { get; private set; }
    /// <summary>Called once per frame before the engine steps (e.g. to boot the game once the backend is up).</summary>
    public Action BeforeStep { get; set; }
    /// <summary>Quit requests from outside the window (signals); the loop treats a new one like a close.</summary>
    public Func<int> QuitRequests { get; set; }
    /// <summary>How long a requested quit may wait for the game to finish saving before the loop ends anyway.</summary>
    public TimeSpan QuitGrace { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>Runs until the game quits, the window is closed and the game agrees, or --frames is reached.</summary>
    public int Run()
    {
        bool closeRequested = false;
        int signalsSeen = 0;
        System.Diagnostics.Stopwatch signalled = null;
        while (true)
        {
            bool close = Raylib.WindowShouldClose();
            int signals = QuitRequests?.Invoke() ?? 0;
            if (signals > signalsSeen)
            {
                // A signal is not cancelled by the game: it gets a grace period to save, a second signal ends it.
                if (signalled != null) break;
                signalsSeen = signals;
                signalled = System.Diagnostics.Stopwatch.StartNew();
                Console.WriteLine("[desktop] quit requested by a signal: saving");
                Engine.MakeCurrent();
                if (Engine.Application.Quit()) break;
            }
            if (signalled != null && signalled.Elapsed > QuitGrace)
            {
                Console.Error.WriteLine("[desktop] the game did not finish saving in time; leaving");
                break;
            }
            if (close && !closeRequested)
            {
                Engine.MakeCurrent();
                if (Engine.Application.Quit()) break; // a wantsToQuit handler may keep the window open
            }
            closeRequested = close;
            if (Engine.HasQuit) break;

            ApplyFrameRate();
            float dt = Frames == 0 ? 1f / DefaultFrameRate : Math.Clamp(Raylib.GetFrameTime(), 0f, LongestStep);
            TrackWindowState();
            _input.Feed(Engine.Input, Engine.Screen.Height, dt);
            DesktopInput.CopyFocusedField(EventSystem.For(Engine).focusedInputField);
            BeforeStep?.Invoke();

            bool last = _options.Frames > 0 && Frames + 1 >= _options.Frames;
            bool drawn = false;
            Engine.Step(dt, () => { drawn = true; DrawFrame(last); });
            if (!drawn) DrawFrame(last); // the game quit during this frame: still show and capture it
            _sound.Update(Engine);
            Frames++;
            // A scene loaded before the loop is built at the end of the first frame and shown by the second.
            if (Frames == 2) Console.WriteLine($"[desktop] showing {Engine.Screen.Width}x{Engine.Screen.Height}, sound {(_sound.Ready ? "on" : "off")}");
            if (last || Engine.HasQuit) break;
        }
        // Leaving after --frames is a quit too: the game gets to save.
        if (!Engine.HasQuit)
        {
            Engine.MakeCurrent();
            Engine.Application.Quit();
        }
        if (_screenshotError != null)
        {
            Console.Error.WriteLine($"[desktop] screenshot failed: {_screenshotError.Message}");
            return 1;
        }
        return 0;
    }

    void DrawFrame(bool last)
    {
        Raylib.BeginDrawing();
        try
        {
            _drawer.Draw(Engine);
            if (last && _options.ScreenshotPath != null)
            {
                try { Screenshot.Save(_options.ScreenshotPath); }
                catch (Exception e) { _screenshotError = e; }
            }
        }
        finally { Raylib.EndDrawing(); }
    }

    void ApplyFrameRate()
    {
        int wanted = UnlimitedFrameRate ? 0
            : _options.Fps > 0 ? _options.Fps
            : Engine.Application.TargetFrameRate > 0 ? Engine.Application.TargetFrameRate : DefaultFrameRate;
        if (wanted == _frameRate) return;
        _frameRate = wanted;
        Raylib.SetTargetFPS(wanted);
    }

    // Resize updates Screen; focus and minimise become the app's focus and pause events.
    void TrackWindowState()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w > 0 && h > 0 && (w != Engine.Screen.Width || h != Engine.Screen.Height)) Engine.Screen.SetSize(w, h);
        Engine.MakeCurrent();
        bool focused = Raylib.IsWindowFocused();
        if (focused != _focused) // only changes: a display without a window manager may never focus us
        {
            _focused = focused;
            Engine.Application.SetFocus(focused);
        }
        bool minimized = Raylib.IsWindowMinimized();
        if (minimized != _paused)
        {
            _paused = minimized;
            Engine.Application.SetPaused(minimized);
        }
    }

    public FrameDrawer Drawer => _drawer;

    public void Dispose()
    {
        _drawer?.Dispose();
        _drawer = null;
        _sound?.Dispose();
        _sound = null;
        Raylib.CloseWindow();
    }
}
