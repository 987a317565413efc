using System.Numerics;
using Quorvane.Engine;
using Quorvane.Map;
using Quorvane.UI;

namespace Quorvane.Content;

/// <summary>
/// The map screen's city panels: the resource bar that opens the game details, the city drop-down,
/// the notification button with the challenge list, and the map's sound and music.
/// </summary>
public static class MapPanelsBuilder
{
    public static void build(GameObject controller, GameObject hud, MapManager mapMgr)
    {
        var details = GameDetailsPanelBuilder.build();
        var bar = ResourceBarBuilder.build(hud, new Vector2(0, 1), new Vector2(212, -34), 410, details.toggleShowAll);
        var selector = CityPanelBuilder.selector(hud, new Vector2(0, 1), new Vector2(160, -96), new Vector2(300, 52));
        var notifications = NotificationPanelBuilder.build(hud, new Vector2(0, 1), new Vector2(350, -96), controller);
        mapMgr.notificationCanvas = notifications.gameObject;
        mapMgr.resourcePanel = bar.gameObject;
        mapMgr.citySelectorPanel = selector.gameObject;
        sound(controller);
        var newCity = selector.startNewCityCanvas.GetComponent<StartNewCityMenuManager>();
        CommonPanels.backButton(details.handleBackButtonClick, notifications.handleBackButtonClick, () =>
        {
            if (newCity.isShown()) newCity.handleCancelButton();
        });
    }

    /// <summary>Effect sounds with the stored mute switch, and music that follows the buildings of the selected area.</summary>
    static void sound(GameObject controller)
    {
        controller.AddComponent<AudioManager>();
        var music = controller.AddComponent<BGMManager>();
        var selection = controller.GetComponent<GridSelectionManager>();
        music.buildingSource = () =>
        {
            if (selection == null)
                return (BuildingType.RESIDENTIAL, 2);
            selection.getRandomBuildingTile(out BuildingType type, out int level);
            return (type, level);
        };
    }
}
