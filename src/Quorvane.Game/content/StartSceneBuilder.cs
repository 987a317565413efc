using System.Numerics;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using static Quorvane.Content.UiKit;

namespace Quorvane.Content;

/// <summary>The "Start" scene: a splash while the app starts; start-up detection decides where to go next.</summary>
public static class StartSceneBuilder
{
    /// <summary>Adds the scene's start-up behaviour to the splash object: the start-up detection.</summary>
    public static Action<GameObject> startup = obj => obj.AddComponent<StartGameManager>();

    public static void build(Scene scene)
    {
        CommonPanels.controller(false);
        var cameraObj = new GameObject("SplashCamera");
        var camera = cameraObj.AddComponent<Camera>();
        camera.backgroundColor = new Color(0.12f, 0.16f, 0.22f);
        camera.cullingMask = 0;
        CommonPanels.dialog();
        CommonPanels.loading(false);

        var root = canvas("SplashCanvas", 5);
        text(root, "Name", "QUORVANE", 64, new Vector2(0, 40), new Vector2(520, 100));
        text(root, "Loading", "Starting...", 24, new Vector2(0, -40), new Vector2(520, 40), colour: dimTextColour);
        startup(root);
    }
}
