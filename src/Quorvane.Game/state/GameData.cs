/*
 * Holds the state that GameDataManager writes and UI code such as ChallengeItemManager reads.
 * Collections start empty, while the ids, the user and the current game stay null until they are
 * set. The cell collections overlap: a city's cells also appear in userAllMapCells, and a map
 * fetch puts the same objects in allMapCells and in one of the two lists beside it.
 */
using System.Collections.Generic;
using System.Numerics;
using LambdaChallenge = Quorvane.Lambda.Model.Challenge;
using LambdaCity = Quorvane.Lambda.Model.City;
using LambdaUser = Quorvane.Lambda.Model.User;

namespace Quorvane.Model.GameData
{
    /// <summary>The signed-in user's world as the client knows it; filled by GameDataManager.</summary>
    public class GameData
    {
        public string worldID;
        public int startLocX;
        public int startLocY;
        /// <summary>
        /// Set to one cell past the start on both axes after a start-game response, or to a
        /// challenge's target when the user jumps to another city.
        /// </summary>
        public Vector2 currentLoc;
        public int gridSize;
        public long createdTimestamp;
        public int maxLevel;
        public int additionalCityCount;
        public int premiumCityCount;
        public string selectedCityID;
        public string capitalCityID;
        public List<MapCell> surroundingMapCells;
        public List<MapCell> currentUserCityMapCells;
        public List<MapCell> userAllMapCells;
        public List<City> cities;
        public Dictionary<string, City> cityMap;
        /// <summary>
        /// Keyed by MapCell.position, so a lookup needs exactly equal float coordinates.
        /// </summary>
        public Dictionary<Vector2, MapCell> allMapCells;
        public Dictionary<string, LambdaUser> neighbours;
        public Dictionary<string, LambdaCity> neighbourCityMap;
        public CurrentGame currentGame;
        public Dictionary<string, LambdaChallenge> challenges;
        public string defaultStartScene;
        public User user;
        public UserResources userResources;
        public float cameraZoom;
        public long nextTaxCollectionInSeconds;
        public long nextRewardVideoRemainTimeInSeconds;
        public long fetchMapRefreshTime;
        /// <summary>
        /// UTC ticks of the last core update; challenge countdowns are measured from this moment.
        /// </summary>
        public long gameDataRefreshTime;
        public float minX;
        public float maxX;
        public float minY;
        public float maxY;

        public GameData()
        {
            surroundingMapCells = new List<MapCell>();
            currentUserCityMapCells = new List<MapCell>();
            userAllMapCells = new List<MapCell>();
            cities = new List<City>();
            cityMap = new Dictionary<string, City>();
            allMapCells = new Dictionary<Vector2, MapCell>();
            neighbours = new Dictionary<string, LambdaUser>();
            neighbourCityMap = new Dictionary<string, LambdaCity>();
            challenges = new Dictionary<string, LambdaChallenge>();
            userResources = new UserResources();
            // The box starts inverted so that the first cell sets all four edges: a cell at (3, 4)
            // gives minX = maxX = 3 and minY = maxY = 4.
            minX = float.MaxValue;
            minY = float.MaxValue;
            maxX = -float.MaxValue;
            maxY = -float.MaxValue;
        }
    }
}
