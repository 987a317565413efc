using System.Text.Json;
using Quorvane.Server.Accounts;
using Quorvane.Server.World.Rules;

namespace Quorvane.Server.Tests.World.Rules;

/// <summary>The name table shared with the client tests, through the server's display-name and city-name checks.</summary>
public class NameTableTests
{
    static JsonElement Table =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "fixtures", "rules", "names.json"))).RootElement;

    public static TheoryData<string> Cases()
    {
        var data = new TheoryData<string>();
        foreach (var c in Table.GetProperty("cases").EnumerateArray())
            data.Add(c.GetProperty("name").GetString());
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void display_and_city_names_get_the_verdicts_of_the_table(string name)
    {
        var c = Table.GetProperty("cases").EnumerateArray().First(e => e.GetProperty("name").GetString() == name);
        string text = c.GetProperty("text").GetString();
        // The function trims a display name before the check, as it does a city name.
        Assert.Equal(c.GetProperty("display").GetString(), DisplayNameRules.Check(text.Trim()));
        Assert.Equal(c.GetProperty("city").GetString(), CityName.Check(text, WorldRules.NewCityNameMax));
        Assert.Equal(c.GetProperty("rename").GetString(), CityName.Check(text, WorldRules.RenameMax));
    }
}
