using Quorvane.Analytics;
using Quorvane.Engine;
using Quorvane.Engine.UI;
using Quorvane.Lambda;

namespace Quorvane.UI
{
    /// <summary>The push-notification switch; the choice is kept by the backend with the user.</summary>
    public class NotificationSettingManager : Component
    {
        public Toggle toggle;

        protected override void Awake()
        {
            // Set without notifying and before the listener is added, so showing the stored value
            // sends no request.
            if (GameDataManager.userPopulated())
                toggle?.SetIsOnWithoutNotify(GameDataManager.getGameData().user.notificationEnabled);
            toggle?.onValueChanged.AddListener(handleToggleValueChange);
        }

        public const string UPDATE_FAILED = "Unable to change the notification setting.  Please try again later.";

        // What the backend holds as far as this switch knows: a refused change falls back to it, also when
        // several changes were on their way.
        bool? stored;

        public void handleToggleValueChange(bool value)
        {
            if (!GameDataManager.userPopulated())
                return;
            var user = GameDataManager.getGameData().user;
            if (user.notificationEnabled == value)
                return;
            stored ??= user.notificationEnabled;
            user.notificationEnabled = value;
            UserClient.updateNotificationSetting(value, handleUpdateNotificationSettingSuccessCallBack,
                message => handleUpdateNotificationSettingFailureCallBack(value, message));
            AnalyticsManager.settingChanged("notification", value ? "1" : "0");
        }

        void handleUpdateNotificationSettingSuccessCallBack(bool confirmed)
        {
            stored = confirmed;
            if (GameDataManager.userPopulated())
                GameDataManager.getGameData().user.notificationEnabled = confirmed;
        }

        /// <summary>The backend kept its value: so do the user and the switch, unless a later change replaced the refused one.</summary>
        void handleUpdateNotificationSettingFailureCallBack(bool refused, string message)
        {
            AnalyticsManager.logError("NotificationSettingManager.handleUpdateNotificationSettingFailureCallBack", "update notification failed", message);
            if (!GameDataManager.userPopulated() || stored == null)
                return;
            var user = GameDataManager.getGameData().user;
            if (user.notificationEnabled != refused)
                return;
            user.notificationEnabled = stored.Value;
            if (!IsDestroyed)
                toggle?.SetIsOnWithoutNotify(stored.Value);
            if (DialogPanelManager.dialogPanelManager != null)
                DialogPanelManager.show(UPDATE_FAILED);
        }
    }
}
