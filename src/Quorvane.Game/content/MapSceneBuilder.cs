using System.Numerics;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using static Quorvane.Content.UiKit;

namespace Quorvane.Content;

/// <summary>The "Map" scene: the world map. Without a signed-in user there is no map to show.</summary>
public static class MapSceneBuilder
{
    /// <summary>Builds the map's own content; replaced by the world map.</summary>
    public static Action<Scene> content = scene =>
    {
        var root = canvas("MapCanvas", 5);
        text(root, "Message", "The world map needs an account.", 26, new Vector2(0, 40), new Vector2(520, 60));
        button(root, "BackButton", "Main Menu", new Vector2(0, -60), new Vector2(300, 70), buttonColour, GameController.loadMainScene);
    };

    public static void build(Scene scene)
    {
        CommonPanels.controller(false);
        var cameraObj = new GameObject("MapCamera");
        var camera = cameraObj.AddComponent<Camera>();
        camera.backgroundColor = new Color(0.3f, 0.45f, 0.6f);
        CommonPanels.dialog();
        CommonPanels.loading(true);
        content(scene);
    }
}
