/*
 * Shows the page at the same index as each toggle that is on, re-reading the whole list whenever
 * any toggle changes.
 */
using Quorvane.Engine;
using Quorvane.Engine.UI;

namespace Quorvane.UI
{
    /// <summary>Tabs of a panel: each toggle shows its page exactly while it is on.</summary>
    public class TabController : Component
    {
        public List<Toggle> toggles = new List<Toggle>();
        public List<GameObject> tabPanels = new List<GameObject>();

        protected override void Awake()
        {
            foreach (var toggle in toggles)
                toggle?.onValueChanged.AddListener(_ => handleTabClick(null));
            showPages();
        }

        public void handleTabClick(PointerEventData baseEvent) => showPages();

        void showPages()
        {
            // Stops at the shorter list, so a toggle or page without a partner is left alone. A
            // null toggle hides its page.
            for (int i = 0; i < toggles.Count && i < tabPanels.Count; i++)
                tabPanels[i]?.SetActive(toggles[i] != null && toggles[i].isOn);
        }
    }
}
