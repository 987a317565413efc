/*
 * Restores the player's graphics quality from PlayerPrefs, turns it into an engine quality level
 * and a frame rate, and keeps later choices. Awake loads and applies the stored value before the
 * three toggles are live; after that each toggle event goes through choose, which applies, saves
 * and reports it. The static getQualitySetting reads the preference directly, so it needs no
 * instance.
 */
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;

namespace Quorvane.UI
{
    /// <summary>Graphics quality (1 low, 2 medium, 3 high) with its frame rate, kept in the stored preferences.</summary>
    public class QualitySettingManager : Component
    {
        public const int LOW = 1, MED = 2, HIGH = 3;

        public int quality = MED;
        public int targetFrameRate = 30;
        public Toggle lowQualityToggle;
        public Toggle medQualityToggle;
        public Toggle highQualityToggle;

        protected override void Awake()
        {
            quality = MED;
            targetFrameRate = 30;
            if (PlayerPrefs.HasKey(PlayerPrefKeys.PLAYER_PREF_QUALITY_VAL))
            {
                int stored = PlayerPrefs.GetInt(PlayerPrefKeys.PLAYER_PREF_QUALITY_VAL, MED);
                // A stored number outside 1 to 3, such as 0 or 7, is ignored and MED from above
                // stays.
                if (stored >= LOW && stored <= HIGH)
                    quality = stored;
            }
            // Done silently and before the listeners are added, so restoring a choice does not run
            // choose, which would save it and report a change the player did not make.
            toggleFor(quality)?.SetIsOnWithoutNotify(true);
            lowQualityToggle?.onValueChanged.AddListener(updateQualitySettingToLow);
            medQualityToggle?.onValueChanged.AddListener(updateQualitySettingToMed);
            highQualityToggle?.onValueChanged.AddListener(updateQualitySettingToHigh);
            applyQuality();
        }

        Toggle toggleFor(int q) => q == LOW ? lowQualityToggle : q == HIGH ? highQualityToggle : medQualityToggle;

        public void updateQualitySettingToLow(bool value) => choose(value, LOW);

        public void updateQualitySettingToMed(bool value) => choose(value, MED);

        public void updateQualitySettingToHigh(bool value) => choose(value, HIGH);

        void choose(bool on, int q)
        {
            // A toggle also raises its event when it goes off; acting on that would select the
            // quality being left.
            if (!on)
                return;
            quality = q;
            applyQuality();
            PlayerPrefs.SetInt(PlayerPrefKeys.PLAYER_PREF_QUALITY_VAL, q);
            PlayerPrefs.Save();
            Quorvane.Analytics.AnalyticsManager.settingChanged("quality", q.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        /// <summary>
        /// The level is found by name because its index depends on the order of
        /// QualitySettings.names. If no name matches, the engine keeps its level but the frame rate
        /// is still set, for example 50 for HIGH.
        /// </summary>
        void applyQuality()
        {
            string name = quality == LOW ? "Low" : quality == HIGH ? "High" : "Med";
            targetFrameRate = quality == LOW ? 25 : quality == HIGH ? 50 : 30;
            string[] names = QualitySettings.names;
            for (int i = 0; i < names.Length; i++)
            {
                if (names[i] == name)
                {
                    QualitySettings.SetQualityLevel(i, true);
                    break;
                }
            }
            Application.targetFrameRate = targetFrameRate;
        }

        /// <summary>Shadows follow the zoom only at the third quality level and above.</summary>
        public void adjustShadowSetting(bool allowShadow)
        {
            // The engine level is a zero-based index, unlike the 1 to 3 used here, so 0 and 1 are
            // the first two levels and their shadows are left untouched.
            if (QualitySettings.GetQualityLevel() <= 1)
                return;
            QualitySettings.shadows = allowShadow ? ShadowQuality.HardOnly : ShadowQuality.Disable;
        }

        /// <summary>The stored quality when it is 1 to 3, else medium.</summary>
        public static int getQualitySetting()
        {
            int stored = PlayerPrefs.GetInt(PlayerPrefKeys.PLAYER_PREF_QUALITY_VAL, MED);
            return stored >= LOW && stored <= HIGH ? stored : MED;
        }
    }
}
