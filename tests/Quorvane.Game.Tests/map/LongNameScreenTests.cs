using System.Numerics;
using Quorvane.Map;
using LambdaChallenge = Quorvane.Lambda.Model.Challenge;
using LambdaMapCell = Quorvane.Lambda.Model.MapCell;

namespace Quorvane.Game.Tests.map;

/// <summary>The defence screen's top line with an opponent of the longest display name: one line, the name shortened.</summary>
public class LongNameScreenTests
{
    const string LONG_NAME = "WMWMWMWMWMWMWMWMWMWMWMWMWA";

    static void challenge(LandMap map, string id, string defender, float x)
    {
        var c = new LambdaChallenge
        {
            challengeID = id, attackerID = MapFixture.ME, defenderID = defender, challengeRemainTime = 3600,
            challengedMapCells = new List<LambdaMapCell>(), attackerMapCells = new List<LambdaMapCell>(), defenderMapCells = new List<LambdaMapCell>(),
        };
        for (int y = 1; y < 5; y++)
        {
            c.challengedMapCells.Add(new LambdaMapCell { loc_x = x, loc_y = y });
            map.f.data.allMapCells[new Vector2(x, y)].challengeID = id;
        }
        map.f.data.challenges[id] = c;
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void the_chosen_challenge_names_its_opponent_within_the_line(int width, int height)
    {
        using var map = new LandMap("wwef....", "wwef....", "wwef....", "wwef....", "wwef....", "wwef....");
        map.f.host.SetScreenSize(width, height);
        map.f.data.neighbours["ann"].displayName = LONG_NAME;
        challenge(map, "c1", "ann", 2);
        challenge(map, "c2", "bob", 3);
        map.f.data.gridSize = 6;
        map.select(1, 1);
        var d = map.selection.GetComponent<DefenceManager>();
        d.mapMgr = map.f.mgr;
        map.selection.defendButton.Press();
        map.f.host.Step(2);

        var line = d.enemyInfoText;
        Assert.Equal("Your challenge to " + LONG_NAME + " is selected.", line.text);
        Assert.StartsWith("Your challenge to WMW", line.shownText);
        Assert.EndsWith("… is selected.", line.shownText);
        float k = line.rectTransform.ScaleFactor;
        Assert.True(line.shownWidth * k <= line.ScreenRect.width + 0.5f, $"'{line.shownText}' is {line.shownWidth * k} px in {line.ScreenRect.width}");
    }
}
