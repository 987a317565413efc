/*
 * Fills and shows a details panel that has two views, chosen by the flag passed to show. The full
 * view takes its figures from the game state and redraws them on each gameDataUpdated event while
 * it is open; the partial view draws the workforce, food and material figures once, from a
 * UserResources handed in through updateResources if there is one. Both views rebuild the city
 * rows when the panel opens and start on the summary tab. Visibility is the canvas's enabled flag,
 * which isShown reads and the toggle methods act on. Awake must have run before getInstance can
 * return this panel.
 */
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Quorvane.Analytics;
using Quorvane.Engine;
using Quorvane.Engine.UI;
using Quorvane.Model.GameData;
using Quorvane.Utils;
using LambdaUser = Quorvane.Lambda.Model.User;

namespace Quorvane.UI
{
    /// <summary>
    /// The game details panel over the map: the player with the local login id, the next tax, the five
    /// largest players around the user, the workforce, food and materials summary, and the city rows.
    /// </summary>
    public class GameDetailsManager : Component
    {
        /// <summary>
        /// Awake stores the panel here and OnDestroy clears it again, so callers of getInstance
        /// must expect null once the panel is gone.
        /// </summary>
        static readonly EngineLocal<GameDetailsManager> live = new EngineLocal<GameDetailsManager>();

        public static GameDetailsManager getInstance() => live.Value;

        public GameObject userDetailsPanel;
        public GameObject rankingPanel;
        public Text playerDisplayName;
        public GameObject localLoginIDPanel;
        public InputField localLoginIDText;
        public Text taxCollectionTime;
        public Text goldValueText;
        public Text populationText;
        public Text farmWorkforceText;
        public Text factoryWorkforceText;
        public Text militaryWorkforceText;
        public Text availableWorkforceText;
        public Text foodText;
        public Text militaryFoodText;
        public Text availableFoodText;
        public Text materialText;
        public Text militaryMaterialText;
        public Text availableMaterialText;
        public Toggle resourceSummaryToggle;
        public GameObject cityRowPanelTemplate;
        public GameObject cityPanel;
        public GameObject cityRowPanelParent;
        /// <summary>
        /// Five slots here, the loop bound in refreshLocalTop5 and the cap in localTop5 have to
        /// agree: a longer list from localTop5 would run past the end of these arrays.
        /// </summary>
        public Text[] localTopPlayerTexts = new Text[5];
        public Text[] localTopPopTexts = new Text[5];
        public Canvas canvas;
        /// <summary>
        /// Figures for the partial view, set through updateResources; while null, show(false) falls
        /// back to the game state's own. The full view ignores this field.
        /// </summary>
        public UserResources resources;

        // The full view shows the game state's figures: they follow every update while it is open.
        bool showingAll;

        protected override void Awake()
        {
            live.Value = this;
            canvas ??= GetComponent<Canvas>();
            // Hiding works through the canvas and leaves the game object alone, so a hidden panel
            // keeps its subscription and its field values.
            if (canvas != null)
                canvas.enabled = false;
            GameDataManager.gameDataUpdated += handleGameDataUpdated;
        }

        protected override void OnDestroy()
        {
            GameDataManager.gameDataUpdated -= handleGameDataUpdated;
            // Clears the reference only while it still points at this panel; if another one has
            // awakened meanwhile, that one stays registered.
            if (live.Value == this)
                live.Value = null;
        }

        void handleGameDataUpdated()
        {
            GameData gameData = GameDataManager.getGameData();
            // The partial view is left alone here because its figures may come from the resources
            // field, which the game state would overwrite. City rows are not rebuilt on an update
            // either; they change at the next show.
            if (!showingAll || !isShown() || gameData?.user == null)
                return;
            refreshTaxCollectionInfo(gameData);
            refreshLocalTop5(gameData);
            refreshResources();
        }

        public bool isShown() => canvas != null && canvas.enabled;

        /// <summary>
        /// Fills everything before enabling the canvas, so the panel never appears with the texts
        /// of its last opening. Game data must be loaded, as its cities are read in both views and
        /// its user in the full one.
        /// </summary>
        public void show(bool showAll)
        {
            GameData gameData = GameDataManager.getGameData();
            showingAll = showAll;
            userDetailsPanel.SetActive(showAll);
            rankingPanel.SetActive(showAll);
            if (showAll)
            {
                playerDisplayName.text = gameData.user.displayName;
                string localLoginID = gameData.user.localLoginID;
                bool hasLocalID = !string.IsNullOrEmpty(localLoginID);
                localLoginIDPanel.SetActive(hasLocalID);
                if (hasLocalID)
                    localLoginIDText.text = localLoginID;
                refreshTaxCollectionInfo(gameData);
                refreshLocalTop5(gameData);
                refreshResources();
            }
            else
            {
                refreshResources(resources ?? gameData.userResources);
            }
            refreshCities(gameData.cities);
            resourceSummaryToggle.isOn = true;
            // Set directly as well as through the toggle, so the city rows start hidden even when
            // the toggle was already on and has no change to report.
            cityPanel.SetActive(false);
            canvas.enabled = true;
            AnalyticsManager.genericButtonAction("gameDetails");
        }

        /// <summary>
        /// Closes whichever view is open: pressed over the full view, it hides the panel and does
        /// not switch to the partial one.
        /// </summary>
        public void toggleShow()
        {
            if (isShown()) close();
            else show(false);
        }

        public void toggleShowAll()
        {
            if (isShown()) close();
            else show(true);
        }

        public void close() => StartCoroutine(closeRoutine());

        public void handleBackButtonClick()
        {
            if (isShown())
                close();
        }

        /// <summary>
        /// The canvas stays enabled until the frame ends, so isShown still returns true for the
        /// rest of the frame in which close was called. Code that needs the panel gone has to wait
        /// for the next frame.
        /// </summary>
        IEnumerator closeRoutine()
        {
            yield return new WaitForEndOfFrame();
            cityPanel.SetActive(false);
            canvas.enabled = false;
        }

        /// <summary>
        /// Keeps the reference and redraws nothing; the new figures appear at the next show(false).
        /// </summary>
        public void updateResources(UserResources resources) => this.resources = resources;

        /// <summary>Shows the summary or the city rows; bound to the tab switch.</summary>
        public void handleSummaryToggle(bool summary) => cityPanel.SetActive(!summary);

        public void refreshTaxCollectionInfo(GameData gameData)
        {
            // Ticks are 100 ns, so dividing by 10,000,000 gives whole seconds since the data was
            // refreshed. The countdown in the data was right at that moment: with 600 seconds to
            // go then and 90 elapsed, 510 are shown.
            long elapsed = (Time.UtcNow.Ticks - gameData.gameDataRefreshTime) / 10_000_000;
            taxCollectionTime.text = TimeUtils.formatTime(gameData.nextTaxCollectionInSeconds - elapsed);
            goldValueText.text = number(gameData.userResources.population);
        }

        public void refreshLocalTop5(GameData gameData)
        {
            // All slots are blanked first, because a list shorter than five would otherwise leave
            // names from the previous call in the lower rows.
            for (int i = 0; i < 5; i++)
            {
                localTopPlayerTexts[i].text = "";
                localTopPopTexts[i].text = "";
            }
            var top = localTop5(gameData);
            for (int k = 0; k < top.Count; k++)
            {
                localTopPlayerTexts[k].text = top[k].displayName;
                localTopPopTexts[k].text = number(top[k].getTotal());
            }
        }

        /// <summary>The neighbours and the user, largest total first; at most five, none shown twice.</summary>
        public static List<LambdaUser> localTop5(GameData gameData)
        {
            var players = new List<LambdaUser>(gameData.neighbours.Values);
            UserResources r = gameData.userResources;
            // The user is built as one more player from the current resources and map cells, so
            // that getTotal ranks the user by the same measure as the neighbours. The list is a
            // copy, so the game data's neighbours stay unchanged.
            players.Add(new LambdaUser
            {
                userID = gameData.user.userID,
                displayName = gameData.user.displayName,
                population = r.population,
                farm = r.farm,
                factory = r.factory,
                military = r.military,
                landSize = gameData.userAllMapCells.Count,
            });
            var shown = new HashSet<string>();
            var top = new List<LambdaUser>();
            // OrderByDescending is stable, so on equal totals neighbours come before the user, who
            // was added last. If an id occurs twice, the entry with the larger total is met first
            // and kept. Entries without an id are never taken for duplicates.
            foreach (LambdaUser player in players.OrderByDescending(p => p.getTotal()))
            {
                if (top.Count == 5)
                    break;
                if (player.userID != null && !shown.Add(player.userID))
                    continue;
                top.Add(player);
            }
            return top;
        }

        public void refreshResources() => refreshResources(GameDataManager.getGameData().userResources);

        public void refreshResources(UserResources resources)
        {
            // Military is deducted three times: from the population, from food and from materials.
            // With population 100, farm 40, factory 30 and military 20, the available figures are
            // 10 workers, 20 food (40 - 20) and 10 materials (30 - 20).
            long p = resources.population, f = resources.farm, i = resources.factory, m = resources.military;
            populationText.text = number(p);
            farmWorkforceText.text = "- " + number(f);
            factoryWorkforceText.text = "- " + number(i);
            militaryWorkforceText.text = "- " + number(m);
            available(availableWorkforceText, p - f - i - m);
            foodText.text = number(f);
            militaryFoodText.text = "- " + number(m);
            available(availableFoodText, f - m);
            materialText.text = number(i);
            militaryMaterialText.text = "- " + number(m);
            available(availableMaterialText, i - m);
        }

        /// <summary>
        /// Zero still counts as covered and keeps the normal colour. A shortage is negated and
        /// given the same "- " prefix as the deductions, so -25 reads "- 25" in the error colour.
        /// </summary>
        static void available(Text text, long value)
        {
            if (value >= 0)
            {
                text.text = number(value);
                text.color = Constants.normalTextColour;
            }
            else
            {
                text.text = "- " + ((float)-value).ToString(CultureInfo.InvariantCulture);
                text.color = Constants.errorLightTextColour;
            }
        }

        public void refreshCities(List<City> cities)
        {
            // ToList takes a snapshot, so removing rows cannot disturb the enumeration. Each old
            // row is deactivated before Destroy, which keeps it out of sight should its removal
            // come later than the new rows.
            foreach (Transform child in cityRowPanelParent.Transform.Children.ToList())
            {
                child.gameObject.SetActive(false);
                GameObject.Destroy(child.gameObject);
            }
            // Sorting a copy keeps the order of the caller's list, which show passes straight from
            // the game data. Names compare by the current culture, as a player would expect to
            // read them.
            var sorted = new List<City>(cities);
            sorted.Sort((a, b) => string.Compare(a.cityName, b.cityName, System.StringComparison.CurrentCulture));
            foreach (City city in sorted)
            {
                GameObject row = GameObject.Instantiate(cityRowPanelTemplate, cityRowPanelParent.Transform);
                row.SetActive(true);
                row.GetComponent<GameDetailsCityRowPanelManager>().setup(city);
            }
        }

        static string number(long value) => value.ToString(CultureInfo.InvariantCulture);
    }
}
