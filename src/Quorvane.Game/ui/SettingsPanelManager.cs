using Quorvane.Engine;
using Quorvane.Engine.UI;

namespace Quorvane.UI
{
    /// <summary>Opens and closes the settings panel and binds its sound switch to the scene's sound player.</summary>
    public class SettingsPanelManager : Component
    {
        public GameObject panel;
        public Toggle soundToggle;
        public NotificationSettingManager notificationSettingMgr;

        bool soundBound;

        protected override void Start() => bindSound();

        void bindSound()
        {
            if (soundBound || soundToggle == null)
                return;
            var audio = GameObject.FindObjectOfType<AudioManager>();
            if (audio == null)
                return;
            audio.bindToggle(soundToggle);
            soundBound = true;
        }

        public bool isShown() => panel != null && panel.ActiveSelf;

        public void show()
        {
            bindSound();
            // The user's data may have been reloaded since the panel was made.
            if (GameDataManager.userPopulated())
                notificationSettingMgr?.toggle?.SetIsOnWithoutNotify(GameDataManager.getGameData().user.notificationEnabled);
            panel?.SetActive(true);
        }

        public void close() => panel?.SetActive(false);
    }
}
