/*
 * Pairs a map cell's game-state record with values worked out from it: a position, a building type
 * and a SecureInt level. The constructor derives them once, and the update methods then write the
 * derived value and the record together so that the two agree. A change made straight to the
 * record does not reach the derived values.
 */
using System.Numerics;
using GameDataMapCell = Quorvane.Model.GameData.MapCell;

namespace Quorvane.Model.Map
{
    /// <summary>
    /// A shown map cell's data: the game-state record it wraps (shared, not copied) and an untouched copy
    /// of it for the manage screen.
    /// </summary>
    public class Cell
    {
        public GameDataMapCell originalMapCell;
        public GameDataMapCell mapCell;

        public Vector2 position { get; set; }
        public BuildingType buildingType { get; set; }
        public SecureInt value { get; set; }

        public Cell(GameDataMapCell mapCell)
        {
            this.mapCell = mapCell;
            originalMapCell = new GameDataMapCell(mapCell);
            position = new Vector2(mapCell.loc_x, mapCell.loc_y);
            buildingType = BuildingType.get(mapCell.buildingType);
            value = new SecureInt(mapCell.level);
        }

        public GameDataMapCell getMapCell() => mapCell;

        public GameDataMapCell getOriginalMapCell() => originalMapCell;

        public string getUserID() => mapCell.userID;

        public string getCityID() => mapCell.cityID;

        public string getChallangeID() => mapCell.challengeID;

        public void updatePosition(Vector2 newPos)
        {
            position = newPos;
            mapCell.loc_x = newPos.X;
            mapCell.loc_y = newPos.Y;
        }

        /// <summary>
        /// The record keeps the type by name, the same key the constructor looks up, so a cell
        /// built later from this record finds the type again.
        /// </summary>
        public void updateBuildingType(BuildingType buildingType)
        {
            this.buildingType = buildingType;
            mapCell.buildingType = buildingType.name;
        }

        public void clearValue()
        {
            value.clear();
            mapCell.level = 0;
        }
    }
}
