/*
 * Holds the client's copy of a running puzzle game, built in one step from the backend record.
 * GameDataManager makes one only for a record with a non-empty gameID, so a null
 * GameData.currentGame means no game is running.
 */
using System.Collections.Generic;

namespace Quorvane.Model.GameData
{
    /// <summary>The puzzle game running on the backend, with the area corner as floats.</summary>
    public class CurrentGame
    {
        public string gameID;
        public float start_loc_x;
        public float start_loc_y;
        public List<MapCell> currentMapCells;
        public string challangeID;
        public long createdTimestamp;
        public long newBuildingSeed;

        public CurrentGame(Quorvane.Lambda.Model.CurrentGame game)
        {
            gameID = game.gameID;
            start_loc_x = game.start_loc_x;
            start_loc_y = game.start_loc_y;
            // Null cells become an empty list here.
            currentMapCells = MapCell.convertFromLambda(game.currentMapCells);
            challangeID = game.challangeID;
            createdTimestamp = game.createdTimestamp;
            newBuildingSeed = game.newBuildingSeed;
        }
    }
}
