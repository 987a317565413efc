/*
 * Turns backend responses into the client's in-memory state, which createGameDataWithUser starts
 * at sign-in and clearGameData drops. The updateGameData overloads unwrap their response and hand
 * its Game record to the LambdaGame overload, which checks it, rebuilds cities and owned cells,
 * stamps the refresh time and calls the listeners. The overloads for map fetches and managed cells
 * then rebuild or patch the cell collections. Listeners therefore run before that second part, and
 * see the cells of the previous map.
 */
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using Quorvane.Analytics;
using Quorvane.Engine;
using Quorvane.Model.GameData;
using static Quorvane.Lambda.InitGameClient;
using static Quorvane.Lambda.ManageMapCellsClient;
using static Quorvane.Lambda.MapClient;
using static Quorvane.Lambda.RecordGameClient;
using static Quorvane.Lambda.RewardAdClient;
using static Quorvane.Lambda.StartGameClient;
using static Quorvane.Lambda.UserClient;
using LambdaGame = Quorvane.Lambda.Model.Game;
using LambdaMapCell = Quorvane.Lambda.Model.MapCell;
using Quorvane.Rules;

namespace Quorvane
{
    /// <summary>
    /// Owns the single GameData (kept on the app controller) and folds every backend response into it.
    /// Every update is a no-op while no user is signed in.
    /// </summary>
    public static class GameDataManager
    {
        public const string CAPITAL_CITY_TYPE = CityTypes.Capital;
        /// <summary>
        /// Cells added on each side of the city's own box when a map is fetched.
        /// </summary>
        private const float BOX_MARGIN = 5;

        /// <summary>
        /// Stays null for an engine until its first subscriber, which is why the readers below test
        /// for null.
        /// </summary>
        static readonly Quorvane.Utils.EngineLocal<List<Action>> updateListeners = new Quorvane.Utils.EngineLocal<List<Action>>();

        /// <summary>Raised, per running engine, after every backend record has been folded into the game state, and after a local charge.</summary>
        public static event Action gameDataUpdated
        {
            // A plain list: a handler added twice is called twice, and one removal takes out one
            // entry.
            add => (updateListeners.Value ??= new List<Action>()).Add(value);
            remove => updateListeners.Value?.Remove(value);
        }

        /// <summary>
        /// Null both without a controller and without game data, so callers need only one test.
        /// </summary>
        public static GameData getGameData()
        {
            return GameController.controller?.gameData;
        }

        /// <summary>
        /// Replaces the whole earlier state, so the controller must exist. An empty cityID is
        /// allowed: the first Game record then selects the capital.
        /// </summary>
        public static void createGameDataWithUser(string userID, string localLoginID, string email, string deviceToken,
            string sessionToken, bool notificationEnabled, int tutorialLevel, string cityID)
        {
            var gameData = new GameData
            {
                user = new User(userID, localLoginID, email, deviceToken, sessionToken, notificationEnabled, tutorialLevel),
                selectedCityID = cityID,
            };
            GameController.controller.gameData = gameData;
            AnalyticsManager.trackUserTutorialLevelProperty();
        }

        /// <summary>
        /// Game data without a user counts as not signed in; the update methods rely on this test
        /// before they touch the state.
        /// </summary>
        public static bool userPopulated()
        {
            GameData gameData = getGameData();
            return gameData != null && gameData.user != null;
        }

        /// <summary>
        /// The same test as userPopulated; the session token is not looked at.
        /// </summary>
        public static bool userAuthenticated()
        {
            return userPopulated();
        }

        public static bool gameDataPopulated()
        {
            return getGameData() != null;
        }

        public static void updateSessionToken(string sessionToken)
        {
            if (userPopulated())
                getGameData().user.sessionToken = sessionToken;
        }

        /// <summary>
        /// The core update from a Game record. A record without a capital and without the selected city,
        /// or with a repeated city id, is rejected before anything changes (InvalidDataException).
        /// </summary>
        public static void updateGameData(LambdaGame userGameData)
        {
            if (!userPopulated())
                return;
            GameData gameData = getGameData();
            checkGame(gameData, userGameData);

            gameData.worldID = userGameData.worldID;
            gameData.startLocX = userGameData.startLocX;
            gameData.startLocY = userGameData.startLocY;
            gameData.gridSize = userGameData.gridSize;
            gameData.maxLevel = userGameData.maxLevel;
            gameData.additionalCityCount = userGameData.additionalCityCount;
            gameData.premiumCityCount = userGameData.premiumCityCount;
            gameData.createdTimestamp = userGameData.createdTimestamp;

            gameData.cities = City.convertFromLambda(userGameData.cities);
            // The city map and the owned cells are refilled in place, while the city list is a new
            // object. The map must be emptied first because Add below throws on an id it already
            // holds.
            gameData.cityMap.Clear();
            gameData.userAllMapCells.Clear();

            City capital = null;
            City selected = null;
            foreach (City city in gameData.cities)
            {
                gameData.userAllMapCells.AddRange(city.localMapCells);
                gameData.cityMap.Add(city.cityID, city);
                // If a record has several capitals, the last one counts. If it has none,
                // capitalCityID keeps its earlier value.
                if (city.cityType == CAPITAL_CITY_TYPE)
                {
                    gameData.capitalCityID = city.cityID;
                    capital = city;
                }
                if (city.cityID == gameData.selectedCityID)
                    selected = city;
            }

            // Fills only an empty choice. A selected id that is not in the record is kept,
            // although the start position then falls back to the capital.
            if (string.IsNullOrEmpty(gameData.selectedCityID))
                gameData.selectedCityID = gameData.capitalCityID;

            // The chosen city's position replaces the record's own start position stored above.
            // checkGame has made sure that the record holds the selected city or a capital, so one
            // of the two is there.
            City start = selected ?? capital;
            gameData.startLocX = start.startLocX;
            gameData.startLocY = start.startLocY;

            gameData.nextTaxCollectionInSeconds = userGameData.nextResourceRenewRemainTime;
            gameData.nextRewardVideoRemainTimeInSeconds = userGameData.nextRewardVideoRemainTime;

            // A game without an id counts as no running game.
            gameData.currentGame = userGameData.currentGame == null || string.IsNullOrEmpty(userGameData.currentGame.gameID)
                ? null
                : new CurrentGame(userGameData.currentGame);

            updateGameChallenges(userGameData);
            // The zero point for the remaining seconds stored above: AdMobManager subtracts this
            // stamp from the current time, so a remainder of 120 runs out two minutes after this
            // line.
            gameData.gameDataRefreshTime = Time.UtcNow.Ticks;
            gameData.userResources.update(userGameData.gold, userGameData.gem, userGameData.population,
                userGameData.farm, userGameData.factory, userGameData.military);
            // Comes last, so that listeners find the cities, resources and times of the new record
            // together.
            notifyGameDataUpdated();
        }

        /// <summary>A local change of the resources (a price paid ahead of the backend): every display follows it too.</summary>
        public static void resourcesChanged() => notifyGameDataUpdated();

        static void notifyGameDataUpdated()
        {
            List<Action> listeners = updateListeners.Value;
            if (listeners == null)
                return;
            // Works on a copy, since a listener may subscribe or unsubscribe during the call and
            // changing the list would break the loop. An exception in a listener skips the rest
            // and reaches whoever made the update.
            foreach (Action listener in listeners.ToArray())
                listener();
        }

        /// <summary>Adds or replaces the record's challenges by id; challenges not in the record stay.</summary>
        public static void updateGameChallenges(LambdaGame userGameData)
        {
            // A record without a challenge list leaves the stored challenges as they are.
            if (!userPopulated() || userGameData.challenges == null)
                return;
            Dictionary<string, Quorvane.Lambda.Model.Challenge> challenges = getGameData().challenges;
            foreach (Quorvane.Lambda.Model.Challenge challenge in userGameData.challenges)
            {
                challenges[challenge.challengeID] = challenge;
            }
        }

        public static void updateGameData(StartGameResponse response)
        {
            if (!userPopulated())
                return;
            GameData gameData = getGameData();
            // Checked here as well as in the core update, because the display name and start scene
            // are set before that runs; a rejected record must not change them.
            checkGame(gameData, response.userGameData);
            gameData.user.displayName = response.displayName;
            gameData.defaultStartScene = response.startMode;
            updateGameData(response.userGameData);
            // Has to follow the core update, which sets the start position: a start of (10, 20)
            // gives (11, 21).
            gameData.currentLoc = new Vector2(gameData.startLocX + 1, gameData.startLocY + 1);
        }

        public static void updateGameData(InitGameResponse response)
        {
            if (!userPopulated())
                return;
            // A rejected record throws here, so the surrounding cells below are replaced only
            // together with an accepted one.
            updateGameData(response.userGameData);
            getGameData().surroundingMapCells = MapCell.convertFromLambda(response.surroundingCells);
        }

        /// <summary>Guarded: a failure is logged and reported, and the game data stays as far as it got.</summary>
        public static void updateGameData(RecordGameResponse response)
        {
            if (!userPopulated())
                return;
            try
            {
                // The catch also covers exceptions from listeners, since they run inside this
                // call.
                updateGameData(response.userGameData);
            }
            catch (Exception e)
            {
                Debug.LogError("[ZRK] Exception: " + e.Message);
                Debug.LogError("Dump:" + e.StackTrace);
                AnalyticsManager.logError("GameDataManager.updateGameData", "exception", e.Message);
            }
        }

        /// <summary>
        /// No amount is added here: the granted gems are already part of the gem total in the Game
        /// record.
        /// </summary>
        public static void updateGameData(RewardAdResponse response)
        {
            if (!userPopulated())
                return;
            updateGameData(response.userGameData);
        }

        public static void updateGameData(TutorialResponse response)
        {
            if (!userPopulated())
                return;
            updateGameData(response.userGameData);
        }

        /// <summary>
        /// The selected city's cells first, then the surrounding cells not already present; the box covers
        /// every received cell and at least five cells around the city.
        /// </summary>
        // Once per fetch over thousands of cells: compiled optimised at once.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
        public static void updateGameData(FetchMapResponse response)
        {
            if (!userPopulated())
                return;
            GameData gameData = getGameData();
            // Runs before the map is cleared, so a rejected record throws while the previous map
            // is still whole.
            updateGameData(response.userGameData);
            gameData.fetchMapRefreshTime = Time.UtcNow.Ticks;

            gameData.allMapCells.Clear();
            // An inverted, empty box: the first cell always lies outside it and sets all four
            // sides. A first cell at (3, 7) makes minX and maxX 3, minY and maxY 7.
            gameData.minX = gameData.minY = float.MaxValue;
            gameData.maxX = gameData.maxY = -float.MaxValue;
            gameData.currentUserCityMapCells.Clear();

            Quorvane.Lambda.Model.UserMapData mapData = response.userMapData;
            // Room for both lists at once, which saves the dictionary from growing repeatedly; a
            // missing list counts as 0.
            gameData.allMapCells.EnsureCapacity((mapData?.mapCells?.Count ?? 0) + (mapData?.surroundingMapCells?.Count ?? 0));
            if (mapData?.mapCells != null)
            {
                foreach (LambdaMapCell wireCell in mapData.mapCells)
                {
                    var cell = new MapCell(wireCell);
                    // The first cell at a position wins. A duplicate is logged and left out of
                    // both collections; widening the box with it changes nothing, as its position
                    // is already covered.
                    if (gameData.allMapCells.TryAdd(cell.position, cell))
                        gameData.currentUserCityMapCells.Add(cell);
                    else
                        Debug.Log("[ZRK] GameDataManager.updateGameData FetchMapResponse duplicate cell(" + formatPosition(cell.position) + ")");
                    widenBox(gameData, cell.loc_x, cell.loc_y);
                }
            }

            // Keeps the box of the city's own cells before the surrounding cells widen it, because
            // the margin at the end is measured from the city alone.
            float cityMinX = gameData.minX;
            float cityMaxX = gameData.maxX;
            float cityMinY = gameData.minY;
            float cityMaxY = gameData.maxY;

            gameData.surroundingMapCells = new List<MapCell>(mapData?.surroundingMapCells?.Count ?? 0);
            if (mapData?.surroundingMapCells != null)
            {
                foreach (LambdaMapCell wireCell in mapData.surroundingMapCells)
                {
                    // Guarded cell by cell, so a cell that can't be read costs only itself and the
                    // rest of the surroundings still arrive.
                    try
                    {
                        var cell = new MapCell(wireCell);
                        // The city's cells went in first, so a surrounding cell at the same
                        // position is left out without a log line.
                        if (gameData.allMapCells.TryAdd(cell.position, cell))
                            gameData.surroundingMapCells.Add(cell);
                        widenBox(gameData, cell.loc_x, cell.loc_y);
                    }
                    catch (Exception e)
                    {
                        Debug.LogError("Error parsing MapCell(" + wireCell?.loc_x + "," + wireCell?.loc_y + ")");
                        Debug.LogError(e.Message);
                    }
                }
            }

            gameData.neighbours.Clear();
            gameData.neighbourCityMap.Clear();
            if (mapData?.neighbours != null)
            {
                foreach (Quorvane.Lambda.Model.User neighbour in mapData.neighbours)
                {
                    // Assigned by key, so a repeated neighbour or city id does not throw: the
                    // later one replaces the earlier.
                    gameData.neighbours[neighbour.userID] = neighbour;
                    if (neighbour.cities == null)
                        continue;
                    foreach (Quorvane.Lambda.Model.City city in neighbour.cities)
                    {
                        gameData.neighbourCityMap[city.cityID] = city;
                    }
                }
            }

            // The margin only ever widens the box. With city cells from x 10 to 14 it reaches at
            // least from 5 to 19; a surrounding cell at x 2 keeps the left side at 2. Without city
            // cells the saved limits are still the huge start values, where 5 is lost in rounding,
            // so nothing moves.
            gameData.minX = Math.Min(gameData.minX, cityMinX - BOX_MARGIN);
            gameData.maxX = Math.Max(gameData.maxX, cityMaxX + BOX_MARGIN);
            gameData.minY = Math.Min(gameData.minY, cityMinY - BOX_MARGIN);
            gameData.maxY = Math.Max(gameData.maxY, cityMaxY + BOX_MARGIN);
        }

        /// <summary>Folds a manage result in and returns the changed cells (in response order).</summary>
        public static List<MapCell> updateGameData(ManageMapCellsResponse response)
        {
            if (!userPopulated())
                return new List<MapCell>();
            GameData gameData = getGameData();
            updateGameData(response.userGameData);

            // Built after the core update, which has just refilled the owned cells. The city's
            // cells still come from the last map fetch.
            Dictionary<Vector2, MapCell> ownedByPosition = MapCell.convertToMap(gameData.userAllMapCells);
            Dictionary<Vector2, MapCell> cityByPosition = MapCell.convertToMap(gameData.currentUserCityMapCells);
            List<MapCell> changed = MapCell.convertFromLambda(response.mapCells);
            foreach (MapCell cell in changed)
            {
                // Only a position already in a list is replaced there. If (2, 3) is owned and the
                // response brings (2, 3) and (2, 4), the first takes over its old slot, and the
                // second goes into allMapCells alone.
                if (ownedByPosition.TryGetValue(cell.position, out MapCell owned))
                {
                    // The old object's index is looked up so that the new cell takes its place and
                    // the order of the list stays the same.
                    int index = gameData.userAllMapCells.IndexOf(owned);
                    if (index >= 0)
                        gameData.userAllMapCells[index] = cell;
                }
                if (cityByPosition.TryGetValue(cell.position, out MapCell cityCell))
                {
                    int index = gameData.currentUserCityMapCells.IndexOf(cityCell);
                    if (index >= 0)
                        gameData.currentUserCityMapCells[index] = cell;
                }
                gameData.allMapCells[cell.position] = cell;
            }
            return changed;
        }

        /// <summary>
        /// Game data must exist. The choice is also saved; the start position follows with the next
        /// Game record.
        /// </summary>
        public static void resetSelectedCityIDToCapital()
        {
            GameData gameData = getGameData();
            gameData.selectedCityID = gameData.capitalCityID;
            SaveGameManager.saveUserCity(gameData.selectedCityID);
        }

        /// <summary>
        /// From here on the updates do nothing until the next sign-in, but the listeners stay
        /// subscribed.
        /// </summary>
        public static void clearGameData()
        {
            if (GameController.controller != null)
                GameController.controller.gameData = null;
        }

        // The core update needs a capital or the selected city for the start position, and unique city ids
        // for the city map; a record without them would leave the game data half replaced.
        private static void checkGame(GameData gameData, LambdaGame userGameData)
        {
            if (userGameData == null)
                throw new InvalidDataException("The response holds no Game record.");
            bool hasStart = false;
            var ids = new HashSet<string>();
            if (userGameData.cities != null)
            {
                foreach (Quorvane.Lambda.Model.City city in userGameData.cities)
                {
                    // Add returns false for an id already seen, so the ids c1, c2, c1 are rejected
                    // at the third city.
                    if (city == null || city.cityID == null || !ids.Add(city.cityID))
                        throw new InvalidDataException("Game record rejected: city id missing or repeated (" + city?.cityID + ").");
                    // The same two conditions by which the core update picks its start city; keep
                    // them in step, or that update could find none.
                    if (city.cityType == CAPITAL_CITY_TYPE || city.cityID == gameData.selectedCityID)
                        hasStart = true;
                }
            }
            // A missing or empty city list ends here too, as nothing has set the flag.
            if (!hasStart)
                throw new InvalidDataException("Game record rejected: it has neither a capital nor the selected city.");
        }

        /// <summary>
        /// Each side moves outwards only, so the order of the cells does not matter: a box from x 3
        /// to 8 becomes 3 to 10 with a cell at x 10.
        /// </summary>
        private static void widenBox(GameData gameData, float x, float y)
        {
            gameData.minX = Math.Min(gameData.minX, x);
            gameData.maxX = Math.Max(gameData.maxX, x);
            gameData.minY = Math.Min(gameData.minY, y);
            gameData.maxY = Math.Max(gameData.maxY, y);
        }

        /// <summary>
        /// The invariant culture keeps a point as the decimal sign, so the comma between the two
        /// numbers can't be mistaken for one.
        /// </summary>
        private static string formatPosition(Vector2 position)
        {
            return position.X.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", "
                + position.Y.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
