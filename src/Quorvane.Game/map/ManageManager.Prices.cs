/*
 * Prices the edits made on the manage screen and decides which controls can be pressed. The cells
 * in selectedCells supply zones and levels, ManagePrices turns these into costs and shortage
 * messages, and the results go into labels, button states and one warning string per zone.
 * updateTotal then joins the rotate and flip counts with the delete and rezone costs held in
 * fields, and opens Confirm only for a total the player can pay. Rezone shortages are judged
 * against userResource, while the cost multiplier and the final total use the resources in
 * GameDataManager.
 */
using System.Collections.Generic;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;
using Quorvane.Model.GameData;
using Quorvane.UI;

namespace Quorvane.Map
{
    /// <summary>The manage screen's prices, the controls they enable and the running total.</summary>
    public partial class ManageManager
    {
        // ---- prices and controls ----

        List<(BuildingType zone, int level)> selection()
        {
            // Built anew on each call, so prices follow the present zone and level of each
            // selected cell.
            var list = new List<(BuildingType, int)>(selectedCells.Count);
            foreach (MapCellManager m in selectedCells)
                list.Add((m.cell.buildingType, m.cell.value.getIntValue()));
            return list;
        }

        public void configureRotateFlipButtons()
        {
            // The four controls share one condition, allOwnerTiles. The "1" is only a label; the
            // gems charged come from ManagePrices.transformGems in updateTotal.
            foreach (var (b, t) in new[] { (rotateClockriseButton, rotateClockriseCostText), (rotateAntiClockriseButton, rotateAntiClockriseCostText),
                (flipNorthSouthButton, flipNorthSouthCostText), (flipEastWestButton, flipEastWestCostText) })
            {
                if (b != null)
                    b.interactable = allOwnerTiles;
                if (t != null)
                    t.text = allOwnerTiles ? "1" : "-";
            }
        }

        public void configureDeleteUpgradeButtons()
        {
            // With nothing selected there is nothing to price, so the controls go off, the costs
            // become dashes and old warnings are cleared before returning.
            if (selectedCells.Count == 0)
            {
                setInteractable(false, deleteCellButton, residentUpgradeButton, farmUpgradeButton, factoryUpgradeButton, militaryUpgradeButton);
                foreach (Text t in new[] { deleteCellGoldCostText, deleteCellGemCostText, residentUpgradeCostText, farmUpgradeCostText, factoryUpgradeCostText, militaryUpgradeCostText })
                {
                    if (t != null)
                        t.text = "-";
                }
                // Only the rezone costs are ever put in the error colour by
                // configureBuildingUpgradeButtons, so only they need resetting; otherwise a dash
                // could stay in that colour after a shortage.
                foreach (Text t in new[] { residentUpgradeCostText, farmUpgradeCostText, factoryUpgradeCostText, militaryUpgradeCostText })
                {
                    if (t != null)
                        t.color = Constants.normalTextColour;
                }
                residentBuildingUpgradeWarningMessage = farmBuildingUpgradeWarningMessage = "";
                factoryBuildingUpgradeWarningMessage = militaryBuildingUpgradeWarningMessage = "";
                return;
            }
            // Any selection enables delete, whatever it costs; whether the player can pay is
            // settled at Confirm.
            setInteractable(true, deleteCellButton);
            calculateDeleteCost(out int gold, out int gem);
            if (deleteCellGoldCostText != null)
                deleteCellGoldCostText.text = SecureInt.convertLongToRoundUpShortString(gold);
            if (deleteCellGemCostText != null)
                deleteCellGemCostText.text = gem.ToString();
            deleteGemPanel?.SetActive(gem > 0);
            // Each zone is judged alone against the whole selection, so one rezone can be refused
            // while another stays enabled.
            residentBuildingUpgradeWarningMessage = configureBuildingUpgradeButtons(BuildingType.RESIDENTIAL, residentUpgradeButton, residentUpgradeCostText);
            farmBuildingUpgradeWarningMessage = configureBuildingUpgradeButtons(BuildingType.FARM, farmUpgradeButton, farmUpgradeCostText);
            factoryBuildingUpgradeWarningMessage = configureBuildingUpgradeButtons(BuildingType.FACTORY, factoryUpgradeButton, factoryUpgradeCostText);
            militaryBuildingUpgradeWarningMessage = configureBuildingUpgradeButtons(BuildingType.MILITARY, militaryUpgradeButton, militaryUpgradeCostText);
        }

        static void setInteractable(bool on, params Button[] buttons)
        {
            foreach (Button b in buttons)
            {
                if (b != null)
                    b.interactable = on;
            }
        }

        /// <summary>Prices a rezone control and enables it when the resources allow; returns its warning ("" when enabled).</summary>
        public string configureBuildingUpgradeButtons(BuildingType buildingType, Button button, Text costText)
        {
            // The price is shown even when the rezone is refused, so the player sees what is
            // lacking.
            if (costText != null)
                costText.text = SecureInt.convertLongToRoundUpShortString(calculateBuildingUpgradeCost(buildingType));
            bool enough = hasEnoughResourceToSupportBuildingUpgrade(buildingType, out string warning);
            if (button != null)
                button.interactable = enough;
            if (costText != null)
                costText.color = enough ? Constants.normalTextColour : Constants.errorLightTextColour;
            return warning;
        }

        public void calculateDeleteCost(out int goldCost, out int gemCost)
        {
            // Deletion is priced by level alone; a cell's zone plays no part.
            var levels = new List<int>(selectedCells.Count);
            foreach (MapCellManager m in selectedCells)
                levels.Add(m.cell.value.getIntValue());
            ManagePrices.calculateDeleteCost(levels, GameDataManager.getGameData().userResources.costMultipler, out long gold, out long gem);
            // Capped before the cast because a long beyond the int range would wrap: 3,000,000,000
            // becomes 2,147,483,647 here instead of -1,294,967,296.
            goldCost = (int)System.Math.Min(gold, int.MaxValue);
            gemCost = (int)System.Math.Min(gem, int.MaxValue);
        }

        /// <summary>
        /// Capped at int.MaxValue for the same reason as the delete cost.
        /// </summary>
        public int calculateBuildingUpgradeCost(BuildingType buildingType) =>
            (int)System.Math.Min(ManagePrices.calculateBuildingUpgradeCost(selection(), buildingType,
                GameDataManager.getGameData().userResources.costMultipler), int.MaxValue);

        public bool hasEnoughResourceToSupportBuildingUpgrade(BuildingType buildingType, out string warningMsg)
        {
            // An empty message is the sign that the rezone is affordable, so the text and the
            // result cannot disagree.
            warningMsg = ManagePrices.rezoneShortage(userResource, selection(), buildingType);
            return warningMsg.Length == 0;
        }

        // The totals last shown, so a refused Confirm can say which currency is short.
        long totalGold, totalGems;

        public void updateTotal()
        {
            // The counts go by ref, so this call can change them as well as price them.
            long transformGems = ManagePrices.transformGems(ref numberOfClockriseRotation, ref numberOfAntiClockriseRotation,
                ref numberOfNorthSouthFlip, ref numberOfEastWestFlip);
            // The backend replays the same steps and charges this total.
            var (gold, gems) = Rules.ManageRules.Total(transformGems, deleteGoldCost, deleteGemCost, buildingUpgradeCost);
            totalGold = gold;
            totalGems = gems;
            // A total of zero in both currencies leaves nothing to confirm.
            if (gold == 0 && gems == 0)
            {
                setInteractable(false, confirmButton);
                gemTotalPanel?.SetActive(false);
                setTotal(confirmGoldCostText, "0", Constants.normalTextColour);
                setTotal(confirmGemCostText, "0", Constants.normalTextColour);
            }
            else
            {
                // With 100 gold and 5 gems against a total of 120 gold and 2 gems, goldShort is
                // true and gemShort false: Confirm is disabled, the gold total takes the error
                // colour and the gem panel still shows.
                UserResources r = GameDataManager.getGameData().userResources;
                bool goldShort = r.gold < gold, gemShort = r.gem < gems;
                gemTotalPanel?.SetActive(gems > 0);
                bool canPay = !goldShort && !gemShort;
                // Short of one currency, the other total keeps the colour it had.
                setTotal(confirmGoldCostText, gold.ToString(), goldShort ? Constants.errorLightTextColour : canPay ? Constants.normalTextColour : (Color?)null);
                setTotal(confirmGemCostText, gems.ToString(), gemShort ? Constants.errorLightTextColour : canPay ? Constants.gemTextColour : (Color?)null);
                setInteractable(canPay, confirmButton);
            }
            // Runs for a zero total too, so the resource bar also refreshes when the last edit is
            // undone.
            updateResourcePanel();
        }

        /// <summary>
        /// A null colour means the text keeps its present one.
        /// </summary>
        static void setTotal(Text text, string value, Color? colour)
        {
            if (text == null)
                return;
            text.text = value;
            if (colour.HasValue)
                text.color = colour.Value;
        }

        /// <summary>The working copy of the resources on the screen's resource bar and in the details panel.</summary>
        public void updateResourcePanel()
        {
            // Without a working copy, the bar falls back to the resources in the game data.
            UserResources r = userResource ?? GameDataManager.getGameData().userResources;
            manageResourceDisplay?.update(r);
            GameDetailsManager.getInstance()?.updateResources(userResource);
        }
    }
}
