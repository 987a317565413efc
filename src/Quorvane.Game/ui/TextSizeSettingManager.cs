using Quorvane.Engine;
using Quorvane.Engine.UI;

namespace Quorvane.UI
{
    /// <summary>The text size (100, 125 or 150 per cent), kept in the stored preferences; every text grows where it has room.</summary>
    public class TextSizeSettingManager : Component
    {
        public static readonly int[] SIZES = { 100, 125, 150 };
        public const int DEFAULT_SIZE = 100;

        public Toggle[] toggles = new Toggle[SIZES.Length];

        protected override void Awake()
        {
            int stored = getTextSize();
            for (int i = 0; i < SIZES.Length; i++)
            {
                int size = SIZES[i];
                toggles[i]?.SetIsOnWithoutNotify(size == stored);
                toggles[i]?.onValueChanged.AddListener(on => choose(on, size));
            }
        }

        void choose(bool on, int size)
        {
            if (!on || size == getTextSize())
                return;
            PlayerPrefs.SetInt(PlayerPrefKeys.PLAYER_PREF_TEXT_SIZE, size);
            PlayerPrefs.Save();
            applyStored();
            Quorvane.Analytics.AnalyticsManager.settingChanged("textSize", size.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        /// <summary>The stored size when it is one of the offered ones, else 100.</summary>
        public static int getTextSize()
        {
            int stored = PlayerPrefs.GetInt(PlayerPrefKeys.PLAYER_PREF_TEXT_SIZE, DEFAULT_SIZE);
            return System.Array.IndexOf(SIZES, stored) >= 0 ? stored : DEFAULT_SIZE;
        }

        /// <summary>Sets the interface's text scale from the stored choice (at start and on every change).</summary>
        public static void applyStored()
        {
            var events = EventSystem.current;
            if (events != null)
                events.textScale = getTextSize() / 100f;
        }
    }
}
