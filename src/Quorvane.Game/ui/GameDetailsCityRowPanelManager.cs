/*
 * Shows one city as a row that is either in display mode or in name-editing mode, and sends a
 * changed name to the backend. setup must supply the city before the handlers run. Ending an edit
 * leads to updateCityName, which answers through a success or a failure handler; the loading
 * indicator covers the wait. Success writes the name to the row and the game state and returns to
 * display mode, while a known refusal keeps the row in editing mode so that the user can correct
 * the name.
 */
using Quorvane.Analytics;
using Quorvane.Engine;
using Quorvane.Engine.UI;
using Quorvane.Lambda;
using Quorvane.Map;
using Quorvane.Model.GameData;
using LambdaCity = Quorvane.Lambda.Model.City;
using Quorvane.Rules;

namespace Quorvane.UI
{
    /// <summary>
    /// One of the user's cities in the game details panel: type icon, name and resources, a link that
    /// opens the city's map, and renaming on the backend with a dialog for every refusal.
    /// </summary>
    public class GameDetailsCityRowPanelManager : Component
    {
        /// <summary>Backend refusals of a new name and the dialog shown for each, matched in this order.</summary>
        public static readonly (string contains, string shown)[] REFUSAL_TEXTS =
        {
            ("cityName not valid", "City name cannot be blank"),
            ("cityName is too long", "City name cannot be longer than 60 characters"),
            ("cityName contains invalid character", NOT_ALPHANUMERIC),
            ("cityName failed profanity check", "City name failed profanity check."),
        };

        public const string SYSTEM_ERROR = "System error!  Please try again later.";
        /// <summary>
        /// Being a constant, it can be used in REFUSAL_TEXTS above without depending on the order
        /// in which static fields are initialised.
        /// </summary>
        public const string NOT_ALPHANUMERIC = "City name must be alphanumeric";

        public Sprite capitalIconSprite;
        public Sprite warzoneIconSprite;
        public Sprite sanctuaryIconSprite;
        public GameObject editCityNameImg;
        public Image cityTypeImg;
        public GameObject launchImg;
        public Text cityNameText;
        public InputField cityNameInputField;
        public Text residentText;
        public Text foodText;
        public Text materialText;
        public Text militaryText;
        public LambdaCity city;

        protected override void Awake()
        {
            clicks(launchImg)?.AddListener(() => handleLaunchClick(null));
            clicks(editCityNameImg)?.AddListener(() => handleEditCityNameClick(null));
            cityNameInputField?.onEndEdit.AddListener(handleCityNameInputFieldOnEditEnd);
            cityNameInputField?.onCharacterRefused.AddListener(_ => handleCityNameRefusedCharacter());
        }

        /// <summary>
        /// Returns the click event of obj, adding a ClickTrigger if it has none; a null obj gives
        /// null, which the callers in Awake skip.
        /// </summary>
        static UIEvent clicks(GameObject obj)
        {
            if (obj == null)
                return null;
            var trigger = obj.GetComponent<ClickTrigger>() ?? obj.AddComponent<ClickTrigger>();
            return trigger.onPointerClick;
        }

        /// <summary>
        /// The mode is not stored separately: the input field's own active flag is the state, and
        /// toggleCityNameEditFields changes it.
        /// </summary>
        public bool editMode => cityNameInputField.gameObject.ActiveSelf;

        public void setup(LambdaCity city)
        {
            this.city = city;
            updateCityTypeIcon();
            cityNameText.text = city.cityName;
            residentText.text = SecureInt.convertLongToRoundUpShortString(city.population, 1);
            foodText.text = SecureInt.convertLongToRoundUpShortString(city.farm, 1);
            materialText.text = SecureInt.convertLongToRoundUpShortString(city.factory, 1);
            militaryText.text = SecureInt.convertLongToRoundUpShortString(city.military, 1);
            // A row that is filled again always returns to display mode, dropping an edit in
            // progress.
            toggleCityNameEditFields(false);
        }

        void updateCityTypeIcon()
        {
            cityTypeImg.sprite = city.cityType switch
            {
                CityTypes.Warzone => warzoneIconSprite,
                CityTypes.Sanctuary => sanctuaryIconSprite,
                _ => capitalIconSprite,
            };
        }

        /// <summary>
        /// The input field and all the other elements switched here are never active together; the
        /// type icon stays visible in both modes.
        /// </summary>
        public void toggleCityNameEditFields(bool editMode)
        {
            cityNameInputField.gameObject.SetActive(editMode);
            cityNameText.gameObject.SetActive(!editMode);
            editCityNameImg.SetActive(!editMode);
            launchImg.SetActive(!editMode);
            residentText.gameObject.SetActive(!editMode);
            foodText.gameObject.SetActive(!editMode);
            materialText.gameObject.SetActive(!editMode);
            militaryText.gameObject.SetActive(!editMode);
        }

        public void handleLaunchClick(object baseEvent)
        {
            LoadingManager.showLoading(true);
            // The choice is set and saved before the scene load is requested, as in the city
            // drop-down.
            GameDataManager.getGameData().selectedCityID = city.cityID;
            SaveGameManager.saveUserCity(city.cityID);
            GameController.loadMapScene();
        }

        public void handleEditCityNameClick(object baseEvent)
        {
            Debug.Log("GameDetailsCityRowPanelManager handleEditCityNameClick ");
            // The field starts from the current name, set without raising its change event, and is
            // made visible before it is given focus.
            cityNameInputField.SetTextWithoutNotify(city.cityName);
            toggleCityNameEditFields(true);
            cityNameInputField.ActivateInputField();
        }

        public void handleCityNameInputFieldOnEditEnd(string text)
        {
            Debug.Log("GameDetailsCityRowPanelManager handleCityNameInputFieldOnEditEnd ");
            // An end-edit event that arrives when the field is already hidden must not send a
            // name.
            if (!editMode)
                return;
            // An unchanged name closes the editor without a backend call.
            if (cityNameInputField.text == city.cityName)
            {
                toggleCityNameEditFields(false);
                return;
            }
            LoadingManager.showLoading(true);
            cityNameInputField.DeactivateInputField();
            // Kept because the answer comes later, when the field's text may no longer be what was
            // sent.
            sentName = cityNameInputField.text;
            UpdateCityNameClient.updateCityName(city.cityID, sentName, handleUpdateCityNameSuccess, handleUpdateCityNameFailed);
        }

        // The name the backend was asked for: the one it stored when it answers.
        string sentName;

        public void handleUpdateCityNameSuccess()
        {
            if (IsDestroyed)
                return;
            string name = sentName ?? cityNameInputField.text;
            city.cityName = name;
            // Every game update replaces the game state's city objects: the name goes to the current one.
            GameData gameData = GameDataManager.getGameData();
            if (gameData != null && gameData.cityMap.TryGetValue(city.cityID, out City current))
            {
                current.cityName = name;
                // The row adopts the current object, so later edits and launches work on the game
                // state's city and not on a replaced one.
                city = current;
            }
            cityNameText.text = name;
            // The selector rebuilds its options from the game state, so it is refreshed only after
            // the new name has been written there.
            MapManager.getInstance()?.getCitySelectorManager()?.refresh();
            toggleCityNameEditFields(false);
            LoadingManager.showLoading(false);
        }

        public void handleUpdateCityNameFailed(string message)
        {
            // Done before the destroyed check, so the indicator goes away even if the row was
            // removed while waiting.
            LoadingManager.showLoading(false);
            if (IsDestroyed)
                return;
            foreach (var (contains, shown) in REFUSAL_TEXTS)
            {
                // A substring match, so text around the reason does not matter: a message
                // containing "cityName is too long" brings up the 60-character dialog. The first
                // match wins, and the row stays in editing mode.
                if (message != null && message.Contains(contains))
                {
                    showErrorDialog(shown);
                    return;
                }
            }
            // Anything else, a null message included, ends the edit, shows the general error and
            // is logged with the backend's message.
            toggleCityNameEditFields(false);
            DialogPanelManager.show(SYSTEM_ERROR);
            Debug.LogError("[ZRK] GameDetailsCityRowPanelManager.handleUpdateCityNameFailed message:" + message);
            AnalyticsManager.logError("GameDetailsCityRowPanelManager.handleUpdateCityNameFailed", "update city name failed", message);
        }

        /// <summary>A typed character the font cannot draw: the edit pauses for the dialog and goes on after its OK.</summary>
        public void handleCityNameRefusedCharacter()
        {
            // Focus is dropped without ending the edit, so the unfinished name is not submitted by
            // handleCityNameInputFieldOnEditEnd.
            cityNameInputField.DeactivateInputField(endEdit: false);
            showErrorDialog(NOT_ALPHANUMERIC);
        }

        /// <summary>
        /// OK gives focus back to the input field, so this is meant for errors during an edit; the
        /// general error above uses a plain dialog, as the field is hidden by then.
        /// </summary>
        public void showErrorDialog(string message) => DialogPanelManager.show(message, handleErrorDialogOK);

        public void handleErrorDialogOK() => cityNameInputField.ActivateInputField();
    }
}
