/*
 * Lays out a small area, opens the attack or manage screen over it and drives the screen by taps
 * and button presses, checking the choice, prices, warnings and which buttons can be used. A test
 * calls layout, adjusts gold, gems or challenges, then calls openAttack or openManage, which
 * select the area around (1, 1) first. The screens work on copies of the cells, so taps must go to
 * the copies found through copy, while the real cells stay as they were.
 */
using System.Numerics;
using Quorvane.Content;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;
using Quorvane.Map;
using Quorvane.Model.GameData;
using LambdaChallenge = Quorvane.Lambda.Model.Challenge;
using LambdaUser = Quorvane.Lambda.Model.User;

namespace Quorvane.Game.Tests.map;

/// <summary>The attack and manage screens over areas the test lays out, in the headless host, with their real panels.</summary>
public class LandScreenTests
{
    // Area of the anchor (1, 1): x 0..3, y 0..3. Columns as the strings say, row y = index.
    static MapFixture layout(string[] columns)
    {
        // Each string is one column and needs at least four characters, as y runs 0..3. The first
        // index is x, the reverse of LandMap, whose strings are rows.
        var f = new MapFixture();
        f.city("war", "W", true);
        f.city("aw", "W", false);
        f.city("bw", "W", false);
        f.city("aw2", "W", false);
        f.city("cc", "C", false);
        f.data.neighbours["A"] = new LambdaUser { userID = "A", displayName = "Ada" };
        f.data.neighbours["B"] = new LambdaUser { userID = "B", displayName = "Bo" };
        for (int x = 0; x < columns.Length; x++)
            for (int y = 0; y < 4; y++)
            {
                var (owner, city) = columns[x][y] switch
                {
                    'm' or 'M' => (MapFixture.ME, "war"),
                    'a' => ("A", "aw"),
                    'd' => ("A", "aw2"),
                    'b' => ("B", "bw"),
                    'c' => ("C", "cc"),
                    _ => ((string)null, (string)null),
                };
                // Capital 'M' differs from 'm' only in the building, a military one in place of a
                // residential one. Owned cells get 4 and free cells 0.
                var r = f.record(x, y, owner, city, columns[x][y] == 'M' ? "M" : "R", owner == null ? 0 : 4);
                // The user's land is also kept in a list of its own, and a cell missing from it
                // would not count towards the price of an attack.
                if (owner == MapFixture.ME) f.data.userAllMapCells.Add(r);
                f.show(r);
            }
        // Enough for the screens to open with payable prices; tests about shortage lower these
        // afterwards.
        f.data.userResources.gold = 1000;
        f.data.userResources.gem = 5;
        return f;
    }

    /// <summary>
    /// Steps the host after selecting, so that the lift of the cells has run before a screen opens
    /// over them.
    /// </summary>
    static GridSelectionManager select(MapFixture f)
    {
        var selection = f.mgr.gameObject.AddComponent<GridSelectionManager>();
        selection.selectGrid(f.mgr.getMapCellManager(new Vector2(1, 1)), true);
        f.host.Step(15);
        return selection;
    }

    /// <summary>
    /// The selection must exist before the screen opens, and the AttackManager is added before the
    /// builder, which gets the same object and returns the manager with its panel. The steps at the
    /// end let the opening finish before a test reads positions.
    /// </summary>
    static AttackManager openAttack(MapFixture f)
    {
        select(f);
        f.mgr.gameObject.AddComponent<AttackManager>();
        var attack = AttackPanelBuilder.build(f.mgr.gameObject, null);
        attack.openAttackScreen();
        f.host.Step(15);
        return attack;
    }

    /// <summary>
    /// Single fails the test when the position has no copy or more than one, so a screen that
    /// copies a cell twice is caught here.
    /// </summary>
    static MapCellManager copy(List<MapCellManager> copies, int x, int y) => copies.Single(c => c.cell.position == new Vector2(x, y));

    [Fact]
    public void attack_over_two_enemies_opens_editable_with_the_first_chosen_and_keeps_to_one_enemy()
    {
        using var f = layout(new[] { "Mmmm", "aaaa", "bbcc", "...." });
        var a = openAttack(f);
        Assert.True(a.editableView);
        Assert.Equal("A", a.targetUserID);
        // The comparison includes the order: column 1 from y 0 to y 3, and nothing of Bo's or the
        // capital's.
        Assert.Equal(Enumerable.Range(0, 4).Select(y => new Vector2(1, y)), a.selectedCells.Select(c => c.cell.position));
        Assert.True(a.attackerHasMilitary);
        // The military building stays, other own land and the capital's land show as empty.
        Assert.Equal(MapFixture.ME, copy(a.newTargettedCells, 0, 0).cell.getUserID());
        Assert.Null(copy(a.newTargettedCells, 0, 1).cell.getUserID());
        Assert.Null(copy(a.newTargettedCells, 2, 3).cell.getUserID());
        Assert.Equal("4 <b>Ada</b>'s land selected", a.enemyInfoText.text);

        a.handleCellTap(copy(a.newTargettedCells, 2, 0));
        Assert.Equal("That land belongs to <b>Bo</b>.  You can only attack one enemy at a time.", a.warningInfoText.text);
        // A refused tap only warns; the four cells chosen before it stay chosen.
        Assert.Equal(4, a.selectedCells.Count);
        a.handleCellTap(copy(a.newTargettedCells, 2, 3)); // a capital's land cannot be chosen
        Assert.Equal(4, a.selectedCells.Count);

        // Once nothing is chosen, the other enemy can be; its land here does not reach own land.
        foreach (int y in new[] { 0, 1, 2, 3 })
            a.handleCellTap(copy(a.newTargettedCells, 1, y));
        // A tap on a chosen cell takes it out, so four taps undo the opening choice, and the
        // target enemy goes with the last one.
        Assert.Equal("", a.targetUserID);
        a.handleCellTap(copy(a.newTargettedCells, 2, 0));
        Assert.Equal("B", a.targetUserID);
        // The cell (2, 0) borders Ada's column at x 1, not the user's at x 0. The tap still
        // chooses it, but the confirm button stays disabled.
        Assert.Equal("You cannot attack enemy's land that is not connected to you.", a.warningInfoText.text);
        Assert.False(a.confirmButton.interactable);
    }

    [Fact]
    public void the_disabled_confirm_explains_the_current_choice_not_the_price_of_an_earlier_one()
    {
        using var f = layout(new[] { "Mmmm", "aaaa", "bbcc", "...." });
        // Owning 40 cells makes the attack cost gold.
        for (int i = 0; i < 36; i++)
            f.data.userAllMapCells.Add(new MapCell(new Vector2(1000 + i, 1000)) { userID = MapFixture.ME, cityID = "war" });
        // Set before opening, so that the opening choice is already too dear: four drawn cells and
        // 36 added ones make 40 owned.
        f.data.userResources.gold = 0;
        var a = openAttack(f);
        Assert.False(a.confirmButton.interactable);
        // The handler is called directly, since a disabled confirm must still give its reason.
        a.handleConfirmButtonClick();
        Assert.Equal(LandScreens.withGoldSources(AttackManager.MSG_NO_GOLD), a.warningInfoText.text);

        // Nothing chosen: the reason is that nothing is chosen.
        foreach (int y in new[] { 0, 1, 2, 3 })
            a.handleCellTap(copy(a.newTargettedCells, 1, y));
        // The panel is hidden first, so finding it active again proves that the confirm showed it
        // and that it is not left over from the taps.
        a.warningInfoPanel.SetActive(false);
        a.handleConfirmButtonClick();
        Assert.Equal((AttackManager.MSG_SELECT_ENEMY, true), (a.warningInfoText.text, a.warningInfoPanel.ActiveSelf));

        // Land that does not reach the user's: the reason is the connection.
        a.handleCellTap(copy(a.newTargettedCells, 2, 0));
        a.warningInfoPanel.SetActive(false);
        a.handleConfirmButtonClick();
        Assert.Equal((AttackManager.MSG_NOT_CONNECTED, true), (a.warningInfoText.text, a.warningInfoPanel.ActiveSelf));
    }

    [Fact]
    public void attack_keeps_to_one_city_of_the_enemy_and_says_why()
    {
        // Ada's column is split between two of her cities, cells y 0 and 1 in one and y 2 and 3 in
        // the other, and all four touch the user's column.
        using var f = layout(new[] { "mmmm", "aadd", "....", "...." });
        var a = openAttack(f);
        Assert.True(a.editableView);
        Assert.Equal("A", a.targetUserID);
        // Two of her four connected cells are chosen. The checks compare with targetCityID, so
        // they hold whichever of the two cities the screen opens on.
        Assert.Equal(2, a.selectedCells.Count);
        Assert.All(a.selectedCells, c => Assert.Equal(a.targetCityID, c.cell.getCityID()));
        Assert.Equal(AttackManager.MSG_ONE_CITY, a.warningInfoText.text);
        Assert.True(a.warningInfoPanel.ActiveSelf);

        // Found by its difference from the current target city, and kept, because the same copy is
        // tapped again once the choice is empty.
        MapCellManager other = a.newTargettedCells.First(c => c.cell.getUserID() == "A" && c.cell.getCityID() != a.targetCityID);
        a.warningInfoPanel.SetActive(false);
        a.handleCellTap(other);
        Assert.Equal(2, a.selectedCells.Count);
        Assert.Equal("You can only attack one enemy city at a time.", a.warningInfoText.text);
        Assert.True(a.warningInfoPanel.ActiveSelf);

        // With the choice emptied, the other city can be chosen instead.
        foreach (MapCellManager c in a.selectedCells.ToList())
            a.handleCellTap(c);
        // With nothing chosen, the tapped cell sets both the target enemy and the target city, so
        // the tap refused above is now accepted.
        a.handleCellTap(other);
        Assert.Equal(("A", other.cell.getCityID()), (a.targetUserID, a.targetCityID));
        Assert.True(a.confirmButton.interactable);
    }

    [Fact]
    public void attack_opening_on_unconnected_land_clears_the_choice_and_running_challenges_cost_gems()
    {
        // The free column at x 1 separates Ada's land from the user's. Each layout has its own
        // using block, so the first host is disposed before the second is made.
        using (var f = layout(new[] { "mmmm", "....", "aaaa", "...." }))
        {
            var a = openAttack(f);
            Assert.True(a.editableView);
            Assert.Empty(a.selectedCells);
            Assert.Equal("", a.targetUserID);
            Assert.Equal("Please select enemy's land to attack.", a.warningInfoText.text);
            // The enemy copies, no longer chosen, rest exactly one HIGHLIGHT_LIFT above their
            // original height.
            Assert.All(a.newTargettedCells.Where(c => c.cell.position.X == 2), c => Assert.Equal(c.originalPosition.Y + MapCellManager.HIGHLIGHT_LIFT, c.transform.position.Y, 3));
        }
        // Here one enemy city fills the connected column, so there is nothing to choose between
        // and the screen opens as a plain confirmation.
        using (var f = layout(new[] { "mmmm", "aaaa", "....", "...." }))
        {
            f.data.challenges["c1"] = new LambdaChallenge { challengeID = "c1", attackerID = MapFixture.ME, defenderID = "A", challengeRemainTime = 600 };
            // A challenge with no time left does not count, so of the two only c1 adds to the
            // price: 1 gem, not 2.
            f.data.challenges["c2"] = new LambdaChallenge { challengeID = "c2", attackerID = MapFixture.ME, defenderID = "A", challengeRemainTime = 0 };
            var a = openAttack(f);
            Assert.False(a.editableView);
            Assert.Equal((0, 1), (a.attackGoldCost, a.attackGemCost));
            Assert.True(a.attackGemCostPanel.ActiveSelf);
            // A price of 0 hides its panel and does not show a zero.
            Assert.False(a.attackGoldCostPanel.ActiveSelf);
            Assert.Equal("1", a.attackGemCostText.text);
            Assert.Equal("Please confirm your challenge to <b>Ada</b>.", a.warningInfoText.text);
            f.data.userResources.gem = 0;
            a.handleCancelButtonClick();
            // Cancelling must bring the real cells back, since they are hidden behind the copies
            // while the screen is open.
            Assert.All(a.originalTargettedCells, m => Assert.True(m.gameObject.ActiveSelf));
        }
    }

    /// <summary>
    /// Follows the same order as openAttack: select, add the manager, build its panel on the same
    /// object, open, then step.
    /// </summary>
    static ManageManager openManage(MapFixture f)
    {
        select(f);
        f.mgr.gameObject.AddComponent<ManageManager>();
        var manage = ManagePanelBuilder.build(f.mgr.gameObject, null);
        manage.openManageScreen();
        f.host.Step(15);
        return manage;
    }

    [Fact]
    public void manage_over_mixed_land_refuses_transforms_and_rezones_by_the_resource_rules()
    {
        // Only (3, 3) is not the user's, and that one free cell among 16 is enough to refuse
        // rotating and flipping.
        using var f = layout(new[] { "mmmm", "mmmm", "mmmm", "mmm." });
        // The real cell under the copy picked below, kept so that the end of the test can show
        // that it did not change.
        var r = f.mgr.getMapCellManager(new Vector2(0, 0));
        // Replaces the amounts from layout before the screen opens; the 1000 gold and the
        // population of 100 are the base of the figures below.
        f.data.userResources.update(1000, 5, 100, 10, 1, 5);
        var m = openManage(f);
        Assert.False(m.allOwnerTiles);
        Assert.Equal("-", m.rotateClockriseCostText.text);
        // The press still reaches its handler, which answers with the reason and turns nothing.
        m.rotateClockriseButton.Press();
        Assert.Equal("Rotate is only available if you own all the land", m.warningInfoText.text);
        m.flipEastWestButton.Press();
        Assert.Equal("Flip is only available if you own all the land", m.warningInfoText.text);
        m.handleCellTap(copy(m.newTargettedCells, 3, 3));
        Assert.Equal("You do not own the selected land.", m.warningInfoText.text);

        // A residential 4: military would outgrow the factories; a factory is allowed and costs 2 x 2 x 100 gold.
        var pick = copy(m.newTargettedCells, 0, 0);
        m.handleCellTap(pick);
        // The preview counts the city without the picked building: 100 people less its 4 leaves
        // 96.
        Assert.Equal(96, m.userResource.population);
        Assert.Equal(("100", "0"), (m.deleteCellGoldCostText.text, m.deleteCellGemCostText.text));
        // The 1000 gold held would just cover this price, so it is the factory rule that refuses,
        // and the price still takes the shortfall colour.
        Assert.Equal("1000", m.militaryUpgradeCostText.text);
        Assert.False(m.militaryUpgradeButton.interactable);
        assertReadableShortfall(m.militaryUpgradeCostText.color);
        m.militaryUpgradeButton.Press();
        Assert.Equal("Not enough factory to support military.", m.warningInfoText.text);
        Assert.True(m.factoryUpgradeButton.interactable);
        Assert.Equal("400", m.factoryUpgradeCostText.text);
        m.factoryUpgradeButton.Press();
        Assert.Equal(BuildingType.FACTORY, pick.cell.buildingType);
        // The population stays at 96, because the picked building's 4 people are not given back
        // once it is a factory.
        Assert.Equal((96L, 5L), (m.userResource.population, m.userResource.factory));
        Assert.Equal(("400", false), (m.confirmGoldCostText.text, m.gemTotalPanel.ActiveSelf));
        Assert.True(m.confirmButton.interactable);
        // The copy is a factory already, so changing it to one has no price.
        Assert.Equal("-", m.factoryUpgradeCostText.text);
        // The real cell is untouched until the backend accepts.
        Assert.Equal("R", r.cell.getMapCell().buildingType);

        f.data.userResources.gold = 100;
        // Lowering the gold in the data does not touch the open screen; this call sets the pending
        // price of 400 against the 100 left.
        m.updateTotal();
        Assert.False(m.confirmButton.interactable);
        assertReadableShortfall(m.confirmGoldCostText.color);
        // Confirm over budget says why instead of doing nothing, and where gold comes from, on a line tall enough for it.
        m.confirmButton.Press();
        Assert.True(m.warningInfoPanel.ActiveSelf);
        var lines = m.warningInfoText.text.Split('\n');
        Assert.Equal("You do not have enough gold.", lines[0]);
        Assert.StartsWith(LandScreens.GOLD_SOURCES_START, lines[1]);
        // Both heights are in the panel's own units, so they compare without the screen scale.
        Assert.True(RectTransform.Of(m.warningInfoPanel).sizeDelta.Y >= m.warningInfoText.preferredHeight, "the warning line holds its text");
        // A short warning afterwards takes the line back to its own height.
        float built = m.warningInfoPanel.GetComponent<TextHeightFitter>().minHeight;
        m.handleCellTap(copy(m.newTargettedCells, 3, 3));
        Assert.Equal("You do not own the selected land.", m.warningInfoText.text);
        // The fitter's minHeight is the floor, so a one-line text must give exactly that height
        // and not keep the grown one.
        Assert.Equal(built, RectTransform.Of(m.warningInfoPanel).sizeDelta.Y);
    }

    /// <summary>A short amount stands out from the payable colour and reads on the light price strip (contrast of 4 or more).</summary>
    static void assertReadableShortfall(Color c)
    {
        // Readability alone is not enough: the normal text colour could pass the contrast check,
        // yet would not mark a shortfall.
        Assert.NotEqual(Constants.normalTextColour, c);
        static double luminance(Color x)
        {
            // Turns an sRGB channel from 0 to 1 into linear light, straight near black and a power
            // curve above, because the weights in the sum apply to linear values only.
            static double lin(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
            return 0.2126 * lin(x.r) + 0.7152 * lin(x.g) + 0.0722 * lin(x.b);
        }
        double a = luminance(c), b = luminance(AttackPanelBuilder.pricePanelColour);
        // The lighter colour goes on top, so the ratio is at least 1 whichever is lighter. Equal
        // colours give 1, and black on white gives 1.05 / 0.05 = 21.
        double ratio = (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);
        Assert.True(ratio >= 4, $"a short amount in {c} has a contrast of {ratio:0.00} on its strip");
    }
}
