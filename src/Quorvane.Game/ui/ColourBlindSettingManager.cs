/*
 * Ties a toggle to the palette's colour-blind flag. Awake shows the stored state before it starts
 * listening, and a value that differs from the flag is passed to MapPalette and then reported to
 * analytics as 1 or 0.
 */
using Quorvane.Content;
using Quorvane.Engine;
using Quorvane.Engine.UI;

namespace Quorvane.UI
{
    /// <summary>The "Colour-blind friendly" switch: the map's palette and patterns, kept in the stored preferences.</summary>
    public class ColourBlindSettingManager : Component
    {
        public Toggle toggle;

        protected override void Awake()
        {
            toggle?.SetIsOnWithoutNotify(MapPalette.colourBlind);
            toggle?.onValueChanged.AddListener(handleToggleValueChange);
        }

        public void handleToggleValueChange(bool value)
        {
            if (value == MapPalette.colourBlind)
                return;
            MapPalette.setColourBlind(value);
            Quorvane.Analytics.AnalyticsManager.settingChanged("colourBlind", value ? "1" : "0");
        }
    }
}
