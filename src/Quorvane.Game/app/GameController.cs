using System.Collections;
using Quorvane.Engine;
using Quorvane.Lambda;
using Quorvane.Platform;
using Quorvane.Platform.Functions;
using Quorvane.Platform.Push;
using Quorvane.Utils;

namespace Quorvane;

/// <summary>
/// The long-lived app controller: scene changes, the controller mode, the signed-in user's
/// game data and the service start-up. One live instance survives every scene load; a
/// later scene's own controller object hands over its demoMode and removes itself.
/// </summary>
public class GameController : Component
{
    static readonly EngineLocal<GameController> live = new EngineLocal<GameController>();

    /// <summary>The live controller of the running engine.</summary>
    public static GameController controller
    {
        get => live.Value;
        private set => live.Value = value;
    }

    public static string mainSceneString = "Main";
    public static string gameSceneString = "Game";
    public static string mapSceneString = "Map";
    public static string startSceneString = "Start";
    public static string replaySceneString = "Replay";

    public string environment { get; set; } = "prod";
    public string notificationRegistrationID { get; set; } = "";

    public bool demoMode;
    /// <summary>The signed-in user's game state; null when nobody is signed in.</summary>
    public Quorvane.Model.GameData.GameData gameData;
    /// <summary>Receives each push message's JSON text.</summary>
    public Action<string> notificationHandler;
    public bool playEnabled;
    public ControllerMode mode = ControllerMode.Start;
    public DependencyStatus dependencyStatus = DependencyStatus.Unavailable;

    protected override void Awake()
    {
        playEnabled = false;
        Time.timeScale = 1f;

        if (controller == null || controller.gameObject.Destroyed)
        {
            GameObject.DontDestroyOnLoad(gameObject);
            controller = this;
            environment = "prod";
            startServices();
        }
        else if (controller != this)
        {
            controller.playEnabled = false;
            controller.demoMode = demoMode;
            GameObject.Destroy(gameObject);
        }
    }

    protected override void OnDestroy()
    {
        if (controller != this) return;
        stopServices();
        controller = null;
    }

    public const string PLAYER_PREF_PUSH_DEVICE_ID = "PUSHDEVICEID";

    PushService push;

    void startServices()
    {
        dependencyStatus = checkDependencies();
        if (dependencyStatus != DependencyStatus.Available)
        {
            Debug.LogWarning("Could not resolve all Firebase dependencies: " + dependencyStatus);
            return;
        }
        push = PushService.Start(pushEndpoint(), pushDeviceId(), handleTokenReceived, message => handleMessageReceived(message.RawJson));
        Application.quitting += stopServices;
    }

    /// <summary>Push messages need a configured backend endpoint.</summary>
    static DependencyStatus checkDependencies()
    {
        return string.IsNullOrWhiteSpace(System.Environment.GetEnvironmentVariable(RegionEndpoints.EndpointVariable))
            ? DependencyStatus.Unavailable
            : DependencyStatus.Available;
    }

    Uri pushEndpoint() =>
        new RegionEndpoints(SharedConfig.Current.RegionEndpoints).Resolve(EnvironmentManager.getEnvStr("aws-lambda-region"));

    /// <summary>A random id of this installation, made once and kept in the stored preferences.</summary>
    static string pushDeviceId()
    {
        var id = PlayerPrefs.GetString(PLAYER_PREF_PUSH_DEVICE_ID, "");
        if (string.IsNullOrEmpty(id))
        {
            id = Guid.NewGuid().ToString("N");
            PlayerPrefs.SetString(PLAYER_PREF_PUSH_DEVICE_ID, id);
            PlayerPrefs.Save();
        }
        return id;
    }

    void stopServices()
    {
        push?.Dispose();
        push = null;
    }

    /// <summary>A push message reached the app (on the main thread).</summary>
    public void handleMessageReceived(string message)
    {
        notificationHandler?.Invoke(message);
    }

    /// <summary>The push service issued a registration token.</summary>
    public void handleTokenReceived(string token)
    {
        notificationRegistrationID = token ?? "";
    }

    public static void loadStartScene()
    {
        controller.mode = ControllerMode.Start;
        SceneManager.LoadScene(startSceneString);
    }

    public static void loadMainScene()
    {
        controller.unpause();
        controller.mode = ControllerMode.Main;
        GameDataManager.clearGameData();
        SceneManager.LoadScene(mainSceneString);
    }

    public static void loadMapScene()
    {
        controller.mode = ControllerMode.Map;
        SceneManager.LoadScene(mapSceneString);
    }

    public static void loadGameScene()
    {
        controller.mode = ControllerMode.Game;
        SceneManager.LoadScene(gameSceneString);
    }

    /// <summary>The replay screen shows boards as the puzzle does (their animations and effects play as in a game).</summary>
    public static void loadReplayScene()
    {
        controller.mode = ControllerMode.Game;
        SceneManager.LoadScene(replaySceneString);
    }

    public static ControllerMode getControllerMode()
    {
        return controller == null ? ControllerMode.Start : controller.mode;
    }

    public static bool isDemoMode()
    {
        return controller != null && controller.demoMode;
    }

    public void pause()
    {
        playEnabled = false;
        Time.timeScale = 0f;
    }

    public void unpause()
    {
        Time.timeScale = 1f;
        StartCoroutine(enablePlayAtEndOfFrame());
    }

    IEnumerator enablePlayAtEndOfFrame()
    {
        yield return new WaitForEndOfFrame();
        playEnabled = true;
    }

    public bool isPlaying()
    {
        return playEnabled;
    }
}
