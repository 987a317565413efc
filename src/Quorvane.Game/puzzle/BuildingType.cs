namespace Quorvane;

/// <summary>One of the four zones; the one-letter name is the zone code of every record.</summary>
[Serializable]
public class BuildingType
{
    public static readonly BuildingType RESIDENTIAL = new("R", 0);
    public static readonly BuildingType FARM = new("F", 1);
    public static readonly BuildingType FACTORY = new("I", 2);
    public static readonly BuildingType MILITARY = new("M", 5);

    public static readonly IReadOnlyDictionary<string, BuildingType> buildingTypeMap = new Dictionary<string, BuildingType>
    {
        [RESIDENTIAL.name] = RESIDENTIAL,
        [FARM.name] = FARM,
        [FACTORY.name] = FACTORY,
        [MILITARY.name] = MILITARY,
    };

    public string name;
    public int costMultipler;

    private BuildingType(string name, int costMultipler)
    {
        this.name = name;
        this.costMultipler = costMultipler;
    }

    /// <summary>The shared instance for a zone code; any other code throws KeyNotFoundException.</summary>
    public static BuildingType get(string name) => buildingTypeMap[name];

    public override bool Equals(object obj) => obj is BuildingType other && string.Equals(name, other.name, StringComparison.Ordinal);

    public override int GetHashCode() => name == null ? 0 : StringComparer.Ordinal.GetHashCode(name);

    public override string ToString() => name;
}
