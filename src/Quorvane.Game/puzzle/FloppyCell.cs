namespace Quorvane;

/// <summary>One cell of a board snapshot: the building's level and zone, or 0 and residential when empty.</summary>
[Serializable]
public class FloppyCell
{
    public SecureInt level;
    public BuildingType buildingType;

    public FloppyCell() : this(new SecureInt(0), BuildingType.RESIDENTIAL) { }

    public FloppyCell(SecureInt level, BuildingType buildingType)
    {
        this.level = level;
        this.buildingType = buildingType;
    }

    public SecureInt getLevel() => level;

    public BuildingType getBuildingType() => buildingType;
}
