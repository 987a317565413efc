using System.Globalization;
using Quorvane.Engine;
using Quorvane.Engine.UI;
using Quorvane.Model.GameData;

namespace Quorvane.UI
{
    /// <summary>
    /// The resource bar: gold, gems, citizens, farms, factories and military, with citizens, farms and
    /// factories coloured when they cannot cover what depends on them.
    /// </summary>
    public class ResourceDisplayManager : Component
    {
        public Text goldText;
        public Text gemText;
        public Text populationText;
        public Text farmText;
        public Text factoryText;
        public Text militaryText;

        /// <summary>
        /// The bar follows every change of the game state's resources (uploads, land actions, rewards, tax).
        /// Off for bars that show a working copy, such as the manage screen's.
        /// </summary>
        public bool followGameData = true;

        protected override void OnEnable() => GameDataManager.gameDataUpdated += handleGameDataUpdated;

        protected override void OnDisable() => GameDataManager.gameDataUpdated -= handleGameDataUpdated;

        protected override void OnDestroy() => GameDataManager.gameDataUpdated -= handleGameDataUpdated;

        /// <summary>Shows the bar only for an online game.</summary>
        public void setup(bool isOnlineGame)
        {
            gameObject.SetActive(isOnlineGame);
        }

        public void update(bool isOnlineGame)
        {
            if (!isOnlineGame)
                return;
            UserResources resources = GameDataManager.getGameData()?.userResources;
            if (resources != null)
                update(resources);
        }

        public void update(UserResources resources)
        {
            goldText.text = number(resources.gold);
            gemText.text = number(resources.gem);
            populationText.text = number(resources.population);
            farmText.text = number(resources.farm);
            factoryText.text = number(resources.factory);
            militaryText.text = number(resources.military);
            populationText.color = resources.population >= resources.farm + resources.factory + resources.military
                ? Constants.normalLightTextColour : Constants.errorTextColour;
            farmText.color = resources.farm >= resources.military ? Constants.normalLightTextColour : Constants.errorTextColour;
            factoryText.color = resources.factory >= resources.military ? Constants.normalLightTextColour : Constants.errorTextColour;
        }

        void handleGameDataUpdated()
        {
            if (followGameData)
                update(true);
        }

        static string number(long value) => value.ToString(CultureInfo.InvariantCulture);
    }
}
