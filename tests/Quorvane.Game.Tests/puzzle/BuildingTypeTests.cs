/*
 * Pins the building zone codes, the equality rules of BuildingType and Theme, and a set of
 * constants and preference keys. The lookups must return shared instances, while equality has to
 * hold between separate objects that carry the same name.
 */
using System.Runtime.CompilerServices;

namespace Quorvane.Game.Tests.puzzle;

public class BuildingTypeTests
{
    [Theory]
    [InlineData("R", 0)]
    [InlineData("F", 1)]
    [InlineData("I", 2)]
    [InlineData("M", 5)]
    public void CodesMapToTheSharedInstances(string code, int multiplier)
    {
        var type = BuildingType.get(code);
        Assert.Same(BuildingType.buildingTypeMap[code], type);
        Assert.Equal(code, type.name);
        Assert.Equal(multiplier, type.costMultipler);
    }

    [Fact]
    public void NamedInstancesAndUnknownCodes()
    {
        Assert.Same(BuildingType.FACTORY, BuildingType.get("I"));
        Assert.Same(BuildingType.MILITARY, BuildingType.get("M"));
        // An unknown code throws and does not fall back to the residential default.
        Assert.Throws<KeyNotFoundException>(() => BuildingType.get("X"));
        Assert.Same(BuildingType.RESIDENTIAL, Constants.defaultBuildingType);
    }

    [Fact]
    public void DistinctObjectsWithTheSameNameAreEqual()
    {
        // No constructor runs here, so name is the only member given a value. Equality and hash
        // code must therefore rest on the name alone, and they must agree for the type to work as
        // a dictionary key.
        var copy = (BuildingType)RuntimeHelpers.GetUninitializedObject(typeof(BuildingType));
        copy.name = "M";
        Assert.NotSame(BuildingType.MILITARY, copy);
        Assert.True(BuildingType.MILITARY.Equals(copy));
        Assert.Equal(BuildingType.MILITARY.GetHashCode(), copy.GetHashCode());
        // A different name must break equality, which rules out an Equals that accepts any
        // BuildingType.
        Assert.False(BuildingType.FARM.Equals(copy));

        var theme = (Theme)RuntimeHelpers.GetUninitializedObject(typeof(Theme));
        theme.name = "Default";
        Assert.True(Theme.Default.Equals(theme));
        Assert.Same(Theme.Default, Theme.get("Default"));
    }

    [Fact]
    public void ConstantsAndPreferenceKeys()
    {
        Assert.Equal(4, Constants.DEFAULT_GRID_SIZE);
        Assert.Equal(4096, Constants.MAX_SUPPORTED_TILE_VALUE);
        Assert.Equal(100, Constants.undoCost.getValue());
        Assert.Equal(50, Constants.newCityCost);
        Assert.Equal(Quorvane.Platform.SharedConfig.Current.AndroidStoreURL, Constants.androidStoreURL);
        // Saved settings are found again by these exact strings, so changing one would lose the
        // value a player has stored under it.
        Assert.Equal(
            new[] { "AUDIOMUTE", "QUALVAL", "CHALLENGECURRENTLIST", "CHALLENGECOMPLETEDLIST" },
            new[] { PlayerPrefKeys.PLAYER_PREF_AUDIO_MUTE, PlayerPrefKeys.PLAYER_PREF_QUALITY_VAL, PlayerPrefKeys.PLAYER_PREF_CHALLENGES_CURRENT_LIST, PlayerPrefKeys.PLAYER_PREF_CHALLENGES_CCOMPLETED_LIST });
    }
}
