using Quorvane.Rules;

namespace Quorvane;

/// <summary>One of the four zones; the one-letter name is the zone code of every record.</summary>
[Serializable]
public class BuildingType
{
    public static readonly BuildingType RESIDENTIAL = new(Zones.Residential);
    public static readonly BuildingType FARM = new(Zones.Farm);
    public static readonly BuildingType FACTORY = new(Zones.Factory);
    public static readonly BuildingType MILITARY = new(Zones.Military);

    public static readonly IReadOnlyDictionary<string, BuildingType> buildingTypeMap = new Dictionary<string, BuildingType>
    {
        [RESIDENTIAL.name] = RESIDENTIAL,
        [FARM.name] = FARM,
        [FACTORY.name] = FACTORY,
        [MILITARY.name] = MILITARY,
    };

    public string name;
    public int costMultipler;

    private BuildingType(string name)
    {
        this.name = name;
        costMultipler = Zones.CostMultiplier(name);
    }

    /// <summary>The zone's place in the resource tuple (citizens, farm, factory, military) of the shared rules.</summary>
    public int index => Zones.Index(name);

    /// <summary>The shared instance for a zone code; any other code throws KeyNotFoundException.</summary>
    public static BuildingType get(string name) => buildingTypeMap[name];

    public override bool Equals(object obj) => obj is BuildingType other && string.Equals(name, other.name, StringComparison.Ordinal);

    public override int GetHashCode() => name == null ? 0 : StringComparer.Ordinal.GetHashCode(name);

    public override string ToString() => name;
}
