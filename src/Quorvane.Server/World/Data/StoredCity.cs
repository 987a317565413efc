/*
 * Holds one cities row; only the name can be set after construction, which matches the single
 * column CityRepository updates.
 */
namespace Quorvane.Server.World.Data;

/// <summary>A row of the cities table.</summary>
public sealed class StoredCity
{
    public string CityId { get; init; }
    public string UserId { get; init; }
    public string Name { get; set; }
    public string Type { get; init; }
    public int StartX { get; init; }
    public int StartY { get; init; }
    public long CreatedAt { get; init; }
}
