/*
 * Prices a new city, lets the player pick its type and name, and sends the request to the backend.
 * show computes both prices from the game data and opens the canvas; from then on the toggles and
 * the confirm button go through validateCost, which compares the player's gems with the price of
 * the selected type. Confirming hands over to one of two callbacks: success stores the returned
 * game data and loads a scene, failure either writes to the error line or opens a dialog that
 * leads back to the map. The two cost fields are shared by these steps, so show has to run before
 * the others.
 */
using System.Globalization;
using System.Linq;
using System.Numerics;
using Quorvane.Analytics;
using Quorvane.Engine;
using Quorvane.Engine.UI;
using Quorvane.Lambda;
using Quorvane.Model.GameData;
using static Quorvane.Lambda.StartNewCityClient;
using Quorvane.Rules;

namespace Quorvane.UI
{
    /// <summary>
    /// The new-city dialog: a warzone or sanctuary city for gems, with a proposed name. The backend judges
    /// the name; its refusals are shown in the error line and the dialog stays open for another try.
    /// </summary>
    public class StartNewCityMenuManager : Component
    {
        public const string WARZONE = CityTypes.Warzone;
        public const string SANCTUARY = CityTypes.Sanctuary;
        /// <summary>
        /// Used both for the local check in validateCost and for the backend's own refusal, so the
        /// player reads the same line either way.
        /// </summary>
        public const string NOT_ENOUGH_GEM = "Not enough gem to start new city.";
        /// <summary>
        /// Shown for a failure that matches no entry in FAILURE_TEXTS, a null message included.
        /// </summary>
        public const string OUT_OF_SYNC = "Unable to start a new city. Data is out of sync";
        public const string NOT_ALPHANUMERIC = "City name can only contains alphanumeric letters.";

        /// <summary>Backend refusals and the error line shown for each, matched in this order.</summary>
        public static readonly (string contains, string shown)[] FAILURE_TEXTS =
        {
            ("cityName not valid", "Must enter a city name."),
            ("cityName is too long", "City name cannot be more than 40 characters."),
            ("cityName contains invalid character", NOT_ALPHANUMERIC),
            ("cityName failed profanity check", "City name failed profanity check."),
            ("Not enough gem", NOT_ENOUGH_GEM),
        };

        public Canvas canvas;
        public InputField cityName;
        public Toggle sanctuaryToggle;
        public Toggle warzoneToggle;
        public Text sanctuaryCostText;
        public Text warzoneCostText;
        public Text errorText;
        public GameObject dialogPanelCanvas;
        public Action cancelCallback;
        /// <summary>
        /// Both prices are in gems and are set by show; they are not recomputed while the dialog
        /// stays open.
        /// </summary>
        public int warzoneCost;
        public int sanctuaryCost;

        protected override void Awake()
        {
            canvas ??= GetComponent<Canvas>();
            if (canvas != null)
                canvas.enabled = false;
            errorText?.gameObject.SetActive(false);
            sanctuaryToggle?.onValueChanged.AddListener(handleSanctuaryToggleSelection);
            warzoneToggle?.onValueChanged.AddListener(handleWarzoneToggleSelection);
            // A character the font cannot draw is refused with the backend's verdict on it.
            cityName?.onCharacterRefused.AddListener(_ => showError(NOT_ALPHANUMERIC));
        }

        public bool isShown() => canvas != null && canvas.enabled;

        /// <summary>
        /// The callback is kept for handleCancelButton and may be null. Costs are set before
        /// validateCost runs, so a price the player cannot pay is flagged as soon as the dialog
        /// opens.
        /// </summary>
        public void show(Action cancelCallback)
        {
            this.cancelCallback = cancelCallback;
            warzoneCost = 0;
            sanctuaryCost = 0;
            GameData gameData = GameDataManager.getGameData();
            int cityCount = gameData.cities.Count;
            // Proposes a name the player can edit: a user called Ann with two cities gets
            // "AnnCity2".
            cityName.text = gameData.user.displayName + "City" + cityCount.ToString(CultureInfo.InvariantCulture);
            warzoneCost = newWarzoneCost(cityCount, gameData.additionalCityCount);
            int sanctuaries = gameData.cities.Count(c => c.cityType == SANCTUARY);
            sanctuaryCost = newSanctuaryCost(warzoneCost, sanctuaries, gameData.premiumCityCount);
            warzoneCostText.text = warzoneCost.ToString(CultureInfo.InvariantCulture);
            sanctuaryCostText.text = sanctuaryCost.ToString(CultureInfo.InvariantCulture);
            hideError();
            validateCost();
            canvas.enabled = true;
        }

        /// <summary>Gems for a further warzone city: each additional city so far adds one unit.</summary>
        public static int newWarzoneCost(int cityCount, int additionalCityCount) =>
            cityCount - 1 >= additionalCityCount ? additionalCityCount * Constants.newCityCost : 0;

        /// <summary>Gems for a sanctuary: the warzone price and, once every premium city is used, a premium.</summary>
        public static int newSanctuaryCost(int warzoneCost, int sanctuaryCount, int premiumCityCount) =>
            warzoneCost + (sanctuaryCount >= premiumCityCount ? (premiumCityCount + 1) * Constants.newCityCost : 0);

        /// <summary>
        /// Having exactly the price is enough. Missing game data counts as zero gems, so any
        /// positive price is refused. A pass also clears the error line, which removes an earlier
        /// backend refusal when the player changes the type or confirms again.
        /// </summary>
        public bool validateCost()
        {
            long gems = GameDataManager.getGameData()?.userResources.gem ?? 0;
            if ((warzoneToggle.isOn && gems < warzoneCost) || (sanctuaryToggle.isOn && gems < sanctuaryCost))
            {
                showError(NOT_ENOUGH_GEM);
                return false;
            }
            hideError();
            return true;
        }

        public void handleSanctuaryToggleSelection(bool value) => validateCost();

        public void handleWarzoneToggleSelection(bool value) => validateCost();

        public void handleConfirmButton()
        {
            // Checked again at this point because the gem count may have changed since the dialog
            // opened or a toggle last moved.
            if (!validateCost())
                return;
            // Warzone is the default, so it is also what gets sent if neither toggle is on. The
            // price goes to analytics alone; the request carries just the type and the name as
            // typed.
            string type = WARZONE;
            int price = warzoneCost;
            if (sanctuaryToggle.isOn)
            {
                type = SANCTUARY;
                price = sanctuaryCost;
            }
            // Loading is switched on before the request goes out, so that a callback, however
            // early, is the one to switch it off.
            LoadingManager.showLoading(true);
            StartNewCityClient.startNewCity(type, cityName.text, startNewCitySuccessCallback, startNewCityFailureCallback);
            AnalyticsManager.mapAction("startNewCity", 0, price);
        }

        public void handleCancelButton()
        {
            // Runs while the canvas is still enabled, so isShown returns true inside the callback.
            cancelCallback?.Invoke();
            canvas.enabled = false;
        }

        public void startNewCitySuccessCallback(StartNewCityResponse response)
        {
            // The returned data has to be stored first: getGameData is read afterwards, and the
            // selection of the new city must land on the updated state. The id is also saved,
            // through SaveGameManager.
            GameDataManager.updateGameData(response.userGameData);
            GameData gameData = GameDataManager.getGameData();
            gameData.selectedCityID = response.cityID;
            SaveGameManager.saveUserCity(response.cityID);
            // Without a current game there is no start location to read below, so the map scene is
            // loaded and the method ends here.
            if (gameData.currentGame == null)
            {
                Debug.Log("[ZRK] StartNewCityMenuManager.startNewCitySuccessCallback gameData has no currentGame boom");
                GameController.loadMapScene();
                return;
            }
            // The location is the game's start shifted by one on both axes: a start of (10, 20)
            // gives (11, 21). It is set before the scene load so that the new scene can find it.
            gameData.currentLoc = new Vector2(gameData.currentGame.start_loc_x + 1, gameData.currentGame.start_loc_y + 1);
            GameController.loadGameScene();
        }

        public void startNewCityFailureCallback(string message)
        {
            LoadingManager.showLoading(false);
            // Matching is a case-sensitive search for the fragment anywhere in the message, and
            // the first hit wins. A message such as "400: cityName is too long" therefore shows
            // the 40-character line and leaves the dialog open with the typed name intact.
            foreach (var (contains, shown) in FAILURE_TEXTS)
            {
                if (message != null && message.Contains(contains))
                {
                    showError(shown);
                    return;
                }
            }
            // Anything unrecognised ends this attempt: pressing OK reloads the map scene, and the
            // raw message goes to the error log because the player sees only the general text.
            DialogPanelManager.show(OUT_OF_SYNC, handleFailureDialogOk);
            AnalyticsManager.logError("StartNewCityMenuManager.startNewCityFailureCallback", "start new city failed", message);
        }

        public void handleFailureDialogOk() => GameController.loadMapScene();

        /// <summary>
        /// Also switches loading off, so an error line is not left behind a loading display,
        /// whichever caller raised it.
        /// </summary>
        public void showError(string message)
        {
            errorText.text = message;
            errorText.gameObject.SetActive(true);
            LoadingManager.showLoading(false);
        }

        void hideError()
        {
            errorText.text = "";
            errorText.gameObject.SetActive(false);
        }
    }
}
