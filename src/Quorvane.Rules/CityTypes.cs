namespace Quorvane.Rules;

/// <summary>The city type codes of the wire records; only warzone cities attack or are attacked.</summary>
public static class CityTypes
{
    public const string Capital = "C", Warzone = "W", Sanctuary = "S";
}
