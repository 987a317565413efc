using System.Numerics;

namespace Quorvane;

/// <summary>A building on the board: zone, level, and where it stands and stood before the move.</summary>
public class Tile
{
    // Buildings stand slightly below their land piece.
    public const float HEIGHT_OFFSET = 0.09f;

    public Vector2 position;
    public BuildingType buildingType;
    public SecureInt value;
    public List<Tile> mergedFrom;
    public int mergedType;
    public Vector2 previousPosition;
    public Vector3 localPosition;
    /// <summary>The building's presentation on the board, when it has one.</summary>
    public TileManager tileManager;

    /// <summary>A building on <paramref name="cell"/>; it keeps its own copy of <paramref name="value"/>.</summary>
    public Tile(Cell cell, BuildingType buildingType, SecureInt value)
    {
        this.buildingType = buildingType;
        this.value = new SecureInt(value);
        updateTilePosition(cell.position, cell.localPosition);
        previousPosition = cell.position;
    }

    public void updateTilePosition(Vector2 pos, Vector3 localPos)
    {
        position = pos;
        localPosition = new Vector3(localPos.X, localPos.Y - HEIGHT_OFFSET, localPos.Z);
    }

    public void savePreviousPosition(Vector2 pos) => previousPosition = pos;

    public void clearTileMergedData()
    {
        mergedFrom = null;
        mergedType = 0;
    }

    public void setMergedFrom(Tile tile1, Tile tile2) => mergedFrom = new List<Tile> { tile1, tile2 };

    public void setMergedType(int type) => mergedType = type;
}
