/*
 * Creates the object pools at start-up and fills the two city label panels on a selection pass.
 * The pass collects foreign cities through addEnemyCity while it walks the area, then calls
 * showCityLabels once, which takes back the labels on display before handing out new ones. The
 * pools are optional: a missing template or parent leaves its pool null, and the code that uses it
 * then does without. Challenge panels are drawn in challengeBranch and go back to their pool at
 * the start of the next pass.
 */
using System.Collections.Generic;
using Quorvane.Engine;
using Quorvane.Model.GameData;
using Quorvane.UI;
using Quorvane.Utils;

namespace Quorvane.Map
{
    /// <summary>The selection's pooled panels: labels of the cities in the area.</summary>
    public partial class GridSelectionManager
    {
        protected override void Start() => setupPools();

        /// <summary>The pools of challenge panels, enemy city labels and own city labels.</summary>
        public void setupPools()
        {
            if (challengePanelTemplate != null && highlightMessageGroup != null)
                challengePanelPoolMgr = pool(challengePanelTemplate, highlightMessageGroup, 5);
            // Both label pools share one template but have separate parents, so a label has to go
            // back to the pool it came from.
            if (userCityLabelTemplate != null && enemyInfoPanel != null)
                userCityLabelPoolMgr = pool(userCityLabelTemplate, enemyInfoPanel, 5);
            if (userCityLabelTemplate != null && ownerInfoPanel != null)
                ownerCityLabelPoolMgr = pool(userCityLabelTemplate, ownerInfoPanel, 3);
        }

        ObjectPoolManager pool(GameObject template, GameObject parent, int ahead)
        {
            var p = gameObject.AddComponent<ObjectPoolManager>();
            p.setup(template, parent.transform, ahead, 0f);
            return p;
        }

        /// <summary>
        /// Groups cities by owner in a list, so owners and cities keep the order in which the area
        /// walk meets them. Cells (u1, c1), (u2, c5), (u1, c1), (u1, c2) give u1 with c1 and c2,
        /// then u2 with c5.
        /// </summary>
        static void addEnemyCity(List<KeyValuePair<string, List<string>>> enemyCities, string owner, string city)
        {
            List<string> cities = null;
            foreach (var entry in enemyCities)
            {
                if (entry.Key == owner)
                    cities = entry.Value;
            }
            if (cities == null)
            {
                cities = new List<string>();
                enemyCities.Add(new KeyValuePair<string, List<string>>(owner, cities));
            }
            if (!cities.Contains(city))
                cities.Add(city);
        }

        void showCityLabels(GameData gameData, List<KeyValuePair<string, List<string>>> enemyCities, List<string> otherOwnCities)
        {
            returnLabels(enemyInfoPanel, userCityLabelPoolMgr);
            returnLabels(ownerInfoPanel, ownerCityLabelPoolMgr);
            int enemyLabels = 0, ownLabels = 0;
            if (userCityLabelPoolMgr != null)
            {
                foreach (var entry in enemyCities)
                {
                    foreach (string cityID in entry.Value)
                    {
                        // An owned cell may carry no city ID, and null can't serve as a lookup
                        // key; cities missing from the map are skipped too.
                        if (cityID == null || !gameData.neighbourCityMap.TryGetValue(cityID, out var city))
                            continue;
                        GameObject label = userCityLabelPoolMgr.getObj();
                        // A reused label may sit anywhere among its siblings; moving it last makes
                        // the display follow the order of the list.
                        label.transform.SetAsLastSibling();
                        label.SetActive(true);
                        label.GetComponent<UserCityLabelManager>().setup(gameData.neighbours[entry.Key], city);
                        enemyLabels++;
                    }
                }
            }
            if (ownerCityLabelPoolMgr != null)
            {
                foreach (string cityID in otherOwnCities)
                {
                    if (cityID == null || !gameData.cityMap.TryGetValue(cityID, out City city))
                        continue;
                    GameObject label = ownerCityLabelPoolMgr.getObj();
                    label.transform.SetAsLastSibling();
                    label.SetActive(true);
                    label.GetComponent<UserCityLabelManager>().setup(gameData.user, city, gameData.userResources);
                    ownLabels++;
                }
            }
            // An empty panel is hidden, which also covers a missing pool, as the count then stays
            // 0.
            enemyInfoPanel?.SetActive(enemyLabels > 0);
            ownerInfoPanel?.SetActive(ownLabels > 0);
        }

        static void returnLabels(GameObject parent, ObjectPoolManager pool)
        {
            if (parent == null || pool == null)
                return;
            // The labels are collected first because returning one may change the children being
            // walked; children without a UserCityLabelManager are left alone.
            var shown = new List<GameObject>();
            foreach (Transform child in parent.transform.Children)
            {
                if (child.gameObject.ActiveSelf && child.gameObject.GetComponent<UserCityLabelManager>() != null)
                    shown.Add(child.gameObject);
            }
            foreach (GameObject label in shown)
                pool.returnObj(label);
        }
    }
}
