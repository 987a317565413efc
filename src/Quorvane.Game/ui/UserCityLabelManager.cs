using System.Collections.Generic;
using System.Globalization;
using Quorvane.Engine;
using Quorvane.Engine.UI;
using Quorvane.Model.GameData;
using Quorvane.Utils;
using LambdaCity = Quorvane.Lambda.Model.City;
using LambdaUser = Quorvane.Lambda.Model.User;

namespace Quorvane.UI
{
    /// <summary>
    /// A player and one of their cities, with the player's total size. Another player's label can be
    /// expanded to list all of that player's cities.
    /// </summary>
    public class UserCityLabelManager : Component
    {
        public Text userText;
        public Toggle expandToggle;
        public GameObject cityRow;
        public GameObject citiesPanel;
        public GameObject userCityRowTemplate;
        /// <summary>
        /// Set only for another player; null for the user's own city, which keeps handleLaunchClick
        /// from expanding it.
        /// </summary>
        public LambdaUser user;
        public UserCityRowManager cityRowMgr;
        public ObjectPoolManager userCityRowPoolMgr;

        protected override void Awake()
        {
            expandToggle?.onValueChanged.AddListener(_ => handleLaunchClick(null));
            cityRowMgr = cityRow?.GetComponent<UserCityRowManager>();
            if (citiesPanel != null && userCityRowTemplate != null)
            {
                // On the label itself: the cities panel is hidden at first, and a hidden object runs no routines.
                userCityRowPoolMgr = gameObject.AddComponent<ObjectPoolManager>();
                userCityRowPoolMgr.setup(userCityRowTemplate, citiesPanel.transform, 5, 0f);
            }
        }

        /// <summary>Another player's city.</summary>
        public void setup(LambdaUser user, LambdaCity city)
        {
            this.user = user;
            collapse();
            expandToggle?.gameObject.SetActive(true);
            showUser(user.displayName, user.getTotal());
            cityRowMgr?.setup(city, user.cities != null && user.cities.Count == 1);
        }

        /// <summary>One of the user's own cities, sized by the user's resources.</summary>
        public void setup(User user, LambdaCity city, UserResources resources)
        {
            this.user = null;
            collapse();
            expandToggle?.gameObject.SetActive(false);
            long total = resources.population + resources.farm + resources.factory + resources.military;
            showUser(user.displayName, total);
            cityRowMgr?.setup(city, true);
        }

        void showUser(string displayName, long total)
        {
            if (userText == null)
                return;
            string size = " (" + total.ToString(CultureInfo.InvariantCulture) + ")";
            userText.text = "<b>" + displayName + "</b>" + size;
            userText.ellipsisKeepsLast = size.Length; // a long name gives way, the total stays
        }

        void collapse()
        {
            // A label can be filled before it first shows (its panel still hidden): take the row now.
            cityRowMgr ??= cityRow?.GetComponent<UserCityRowManager>();
            returnRows();
            citiesPanel?.SetActive(false);
            cityRow?.SetActive(true);
            // Set silently, because the change would otherwise run handleLaunchClick in the middle
            // of a setup.
            expandToggle?.SetIsOnWithoutNotify(true);
        }

        void returnRows()
        {
            if (citiesPanel == null || userCityRowPoolMgr == null)
                return;
            // Gathered into a list first, since returning a row may change the children being
            // walked.
            var rows = new List<GameObject>();
            foreach (Transform child in citiesPanel.transform.Children)
            {
                if (child.gameObject.ActiveSelf)
                    rows.Add(child.gameObject);
            }
            foreach (GameObject row in rows)
                userCityRowPoolMgr.returnObj(row);
        }

        public void handleLaunchClick(object baseEvent)
        {
            Debug.Log("expandToggle.isOn:" + (expandToggle != null && expandToggle.isOn));
            // Expands when the toggle goes off. A label with no toggle, no player or no cities
            // takes the other branch and shows the single row.
            if (expandToggle != null && !expandToggle.isOn && user?.cities != null && user.cities.Count > 0)
            {
                // Rows stay in the panel after a collapse by the toggle, so they go back first;
                // otherwise expanding again would list cities twice.
                returnRows();
                foreach (LambdaCity city in user.cities)
                {
                    GameObject row = userCityRowPoolMgr.getObj();
                    row.GetComponent<UserCityRowManager>().setup(city, true);
                    // The pool may hand out rows that already sit somewhere among the children;
                    // moving each to the end keeps the order of user.cities.
                    row.transform.SetAsLastSibling();
                    row.SetActive(true);
                }
                cityRow?.SetActive(false);
                citiesPanel?.SetActive(true);
            }
            else
            {
                cityRow?.SetActive(true);
                citiesPanel?.SetActive(false);
            }
        }
    }
}
