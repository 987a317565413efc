/*
 * Keeps a drop-down in step with the user's cities and turns a choice into a city switch. refresh
 * rebuilds the options and the cities list together, so an option's index is also its index in
 * cities, and the extra last option has index cities.Count. A chosen city is written to the game
 * data and saved before the map scene is reloaded, while the extra option opens a dialog whose
 * cancel puts the old selection back.
 */
using System.Collections.Generic;
using System.Numerics;
using Quorvane.Engine;
using Quorvane.Engine.UI;
using Quorvane.Model.GameData;
using Quorvane.Rules;

namespace Quorvane.UI
{
    /// <summary>
    /// The map's city drop-down: the user's cities with their type icons and a last entry that opens the
    /// new-city dialog. Choosing another city stores the choice and reloads the map centred on it.
    /// </summary>
    public class CitySelectorManager : Component
    {
        public const string START_NEW_CITY_OPTION = "Start a new city";

        public Dropdown citySelectorDropdown;
        public GameObject startNewCityCanvas;
        public Sprite capitalIcon;
        public Sprite warzoneIcon;
        public Sprite sanctuaryIcon;
        public List<City> cities = new List<City>();
        /// <summary>
        /// Index into cities of the current city, not of the option last clicked;
        /// handleCancelSelection relies on that difference.
        /// </summary>
        public int selected;

        protected override void Awake()
        {
            citySelectorDropdown?.onValueChanged.AddListener(handleDropdownValueChanged);
        }

        /// <summary>
        /// Without game data the drop-down and the list are both left empty.
        /// </summary>
        public void refresh()
        {
            GameData gameData = GameDataManager.getGameData();
            citySelectorDropdown.ClearOptions();
            cities.Clear();
            if (gameData == null)
                return;
            Sprite selectedIcon = null;
            var options = new List<Dropdown.OptionData>();
            foreach (City city in gameData.cities)
            {
                cities.Add(city);
                Sprite icon = city.cityType switch
                {
                    CityTypes.Warzone => warzoneIcon,
                    CityTypes.Sanctuary => sanctuaryIcon,
                    _ => capitalIcon,
                };
                options.Add(new Dropdown.OptionData(city.cityName, icon));
                if (city.cityID == gameData.selectedCityID)
                {
                    selected = cities.Count - 1;
                    selectedIcon = icon;
                }
            }
            options.Add(new Dropdown.OptionData(START_NEW_CITY_OPTION));
            citySelectorDropdown.AddOptions(options);
            // Set without notifying, so that rebuilding the list does not run
            // handleDropdownValueChanged as if the user had chosen a city.
            citySelectorDropdown.SetValueWithoutNotify(selected);
            if (citySelectorDropdown.captionImage != null)
            {
                citySelectorDropdown.captionImage.sprite = selectedIcon;
                // The caption image is hidden when no icon was found, for instance when no listed
                // city has the selected ID.
                citySelectorDropdown.captionImage.enabled = selectedIcon != null;
            }
        }

        public void handleDropdownValueChanged(int value)
        {
            int v = citySelectorDropdown.value;
            // With three cities, options 0 to 2 are cities and 3 is the new-city entry. This test
            // must precede the use of v as an index into cities.
            if (v == cities.Count)
            {
                startNewCityCanvas.GetComponent<StartNewCityMenuManager>().show(handleCancelSelection);
                return;
            }
            // Choosing the current city again would only reload the same map.
            if (v == selected || v < 0 || v > cities.Count)
                return;
            Debug.Log(citySelectorDropdown.options[v].text + " selected");
            string cityID = cities[v].cityID;
            GameData gameData = GameDataManager.getGameData();
            // The city is looked up before the drop-down is hidden or any state changes, so an
            // unknown ID has no effect.
            if (!gameData.cityMap.TryGetValue(cityID, out City city))
                return;
            citySelectorDropdown.gameObject.SetActive(false);
            LoadingManager.showLoading(true);
            gameData.selectedCityID = cityID;
            SaveGameManager.saveUserCity(cityID);
            // The view starts one unit in from the city's start on both axes: a start of (10, 20)
            // gives (11, 21).
            gameData.currentLoc = new Vector2(city.startLocX + 1, city.startLocY + 1);
            GameController.loadMapScene();
        }

        public void handleCancelSelection()
        {
            citySelectorDropdown.SetValueWithoutNotify(selected);
        }
    }
}
