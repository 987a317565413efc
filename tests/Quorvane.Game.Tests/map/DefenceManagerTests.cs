using System.Numerics;
using Quorvane.Map;
using LambdaChallenge = Quorvane.Lambda.Model.Challenge;
using LambdaMapCell = Quorvane.Lambda.Model.MapCell;

namespace Quorvane.Game.Tests.map;

/// <summary>The defence screen over an area with two of the user's challenges: choosing, switching, clearing, cancelling.</summary>
public class DefenceManagerTests
{
    static LambdaChallenge challenge(LandMap map, string id, string defender, float x)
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
        return c;
    }

    [Fact]
    public void two_challenges_in_view_open_the_screen_on_the_first_and_a_tap_switches_or_clears_the_choice()
    {
        using var map = new LandMap("wwef....", "wwef....", "wwef....", "wwef....", "wwef....", "wwef....");
        challenge(map, "c1", "ann", 2);
        challenge(map, "c2", "bob", 3);
        map.f.data.gridSize = 6;
        map.select(1, 1); // the 6 x 6 area from (0, 0) holds both challenges whole
        var s = map.selection;
        Assert.Equal(2, s.playableChallanges.Count);
        var d = s.GetComponent<DefenceManager>();
        d.mapMgr = map.f.mgr;

        s.defendButton.Press();
        Assert.True(d.activated && d.challengeCanvas.enabled);
        Assert.Equal("c1", d.targetChallengeID);
        Assert.All(d.selectedCells, m => Assert.Equal(2f, m.cell.position.X));
        Assert.Equal(4, d.selectedCells.Count);
        Assert.Equal("Attack", d.confirmButtonText.text);
        Assert.Equal("Your challenge to Ann is selected.", d.enemyInfoText.text);
        Assert.True(d.confirmButton.interactable);
        // The real cells hide behind the copies; free land and own non-military land show as empty copies.
        Assert.All(s.targettedCellMgrList, m => Assert.False(m.gameObject.ActiveSelf));
        Assert.Equal(36, d.newTargettedCells.Count);
        Assert.True(string.IsNullOrEmpty(copyAt(d, 0, 0).cell.getUserID()));

        // Bob's column: the whole challenge is chosen instead, but it does not reach our land.
        d.handleCellTap(copyAt(d, 3, 2));
        Assert.Equal("c2", d.targetChallengeID);
        Assert.All(d.selectedCells, m => Assert.Equal(3f, m.cell.position.X));
        Assert.Equal(DefenceManager.MSG_CONNECTED, d.warningInfoText.text);
        Assert.False(d.confirmButton.interactable);
        d.handleConfirmButtonClick(); // the disabled confirm does nothing
        Assert.True(d.activated);

        // A chosen cell clears the choice; free land chooses nothing.
        d.handleCellTap(copyAt(d, 3, 1));
        Assert.Empty(d.selectedCells);
        Assert.Equal(DefenceManager.MSG_SELECT, d.warningInfoText.text);
        Assert.False(d.enemyInfoPanel.activeSelfOrFalse());
        d.handleCellTap(copyAt(d, 5, 5));
        Assert.Empty(d.selectedCells);
        d.handleCellTap(copyAt(d, 2, 4));
        Assert.Equal("c1", d.targetChallengeID);
        Assert.True(d.confirmButton.interactable && !d.warningInfoPanel.ActiveSelf);

        // Cancel puts the map back as it was.
        d.handleCancelButtonClick();
        map.f.host.Step();
        Assert.False(d.activated || d.challengeCanvas.enabled);
        Assert.Empty(d.newTargettedCells);
        Assert.All(s.targettedCellMgrList, m => Assert.True(m.gameObject.ActiveSelf));
        Assert.True(d.mainGameCanvas.enabled);
    }

    static MapCellManager copyAt(DefenceManager d, float x, float y) => d.newTargettedCells.First(m => m.cell.position == new Vector2(x, y));
}

static class PanelState
{
    public static bool activeSelfOrFalse(this Quorvane.Engine.GameObject obj) => obj != null && obj.ActiveSelf;
}
