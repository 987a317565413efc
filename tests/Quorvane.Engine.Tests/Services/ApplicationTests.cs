/*
 * Checks the application services: quitting with a veto, pause and focus messages, opening links,
 * and the choice of data folder. Most tests act through the static Application class or the host
 * and then read what the host or a probe recorded. The data folder rule is a plain function of its
 * inputs and is tested without the real environment.
 */
namespace Quorvane.Engine.Tests.Services;

public class ApplicationTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly List<string> log = new();
    public void Dispose() => host.Dispose();

    [Fact]
    public void AHandlerCanCancelQuit()
    {
        new GameObject("a").AddProbe(log, "a");
        bool allow = false;
        int asked = 0;
        // The lambda captures the variable, so setting allow to true later changes the answer of
        // this same handler.
        Application.wantsToQuit += () => { asked++; return allow; };
        Application.quitting += () => log.Add("quitting");

        // A refused quit leaves the app running: the next step still updates the probe, and no
        // quit message has been sent.
        Assert.False(host.Quit());
        Assert.False(host.HasQuit);
        host.Step();
        Assert.Contains("a:Update", log);
        Assert.DoesNotContain("a:Quit", log);

        allow = true;
        Application.Quit();
        Assert.True(host.HasQuit);
        Assert.Equal(2, asked);
        // The filter text matches both the event entry and the probe's entry. The event comes
        // before the component callback.
        Assert.Equal(new[] { "quitting", "a:Quit" }, log.Where(l => l.Contains("uit")));

        log.Clear();
        host.Step(); // a quit app runs no more frames
        Assert.Empty(log);
    }

    [Fact]
    public void PauseAndFocusReachLiveComponentsInPhoneOrder()
    {
        new GameObject("a").AddProbe(log, "a");
        var hidden = new GameObject("hidden");
        hidden.AddProbe(log, "hidden");
        hidden.SetActive(false);
        // Deactivating the object has already logged its OnDisable, which would spoil the
        // comparison below.
        log.Clear();

        host.Pause();
        Assert.True(Application.isPaused);
        host.Resume();

        // Resuming mirrors pausing: focus goes first and comes back last. The inactive object
        // hears nothing.
        Assert.Equal(new[] { "a:Focus=False", "a:Pause=True", "a:Pause=False", "a:Focus=True" }, log);
    }

    /// <summary>
    /// The scheme decides: web and mail links reach the host, others are refused with an error in
    /// the log and no exception.
    /// </summary>
    [Theory]
    [InlineData("https://quorvane.example/legal/terms.html", true)]
    [InlineData("mailto:help@quorvane.example", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("--help", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("", false)]
    public void OpenUrlPassesOnlyWebAndMailLinks(string url, bool opened)
    {
        Application.OpenURL(url);
        Assert.Equal(opened, host.OpenedUrls.Contains(url));
        if (!opened) Assert.Contains(host.Logs, l => l.Type == LogType.Error);
    }

    /// <summary>
    /// The app's own variable wins and is used as it stands. Next comes an absolute XDG folder with
    /// the app name appended; a relative one is passed over in favour of the default under the home
    /// folder.
    /// </summary>
    [Theory]
    [InlineData("/data/q", "/xdg", "/data/q")]
    [InlineData(null, "/xdg", "/xdg/quorvane")]
    [InlineData("", "relative/xdg", "/home/u/.local/share/quorvane")]
    [InlineData(null, null, "/home/u/.local/share/quorvane")]
    public void DataFolderFollowsTheEnvironment(string dataDir, string xdg, string expected)
    {
        var env = new Dictionary<string, string> { ["QUORVANE_DATA_DIR"] = dataDir, ["XDG_DATA_HOME"] = xdg };
        // The lookup is passed in as a function, so the cases need not change variables of the
        // test process.
        Assert.Equal(expected, ApplicationState.DefaultDataPath(k => env.GetValueOrDefault(k), "/home/u"));
    }

    [Fact]
    public void HostDataFolderIsUsedAndCreated()
    {
        Assert.Equal(host.DataDir, Application.persistentDataPath);
        Assert.True(Directory.Exists(host.DataDir));
        Assert.False(string.IsNullOrEmpty(Application.version));
    }
}
