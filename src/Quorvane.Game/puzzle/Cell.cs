using System.Numerics;
using Quorvane.Engine;

namespace Quorvane;

/// <summary>One cell of the board's land: its coordinates, world position, land piece and building.</summary>
public class Cell
{
    public Vector2 position;
    public Vector3 localPosition;
    public Tile tile;
    public GameObject landTile;

    public Cell(Vector2 position, Vector3 localPosition)
    {
        this.position = position;
        this.localPosition = localPosition;
    }

    /// <summary>World position of cell (x, y) on a board whose cells measure <paramref name="scale"/>.</summary>
    public static Vector3 worldPosition(int x, int y, float scale)
    {
        float halfScale = scale / 2f;
        return new Vector3(-5f + x * scale + halfScale, (x + y) * 0.1f, -5f + y * scale + halfScale);
    }

    public bool isOccupied() => tile != null;

    public void setTile(Tile value) => tile = value;

    public void clearTile() => tile = null;

    public void updateTilePosition() => tile?.updateTilePosition(position, localPosition);

    public void saveTilePosition() => tile?.savePreviousPosition(position);

    public void clearTileMergedData() => tile?.clearTileMergedData();
}
