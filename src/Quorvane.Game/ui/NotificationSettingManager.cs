/*
 * Keeps a toggle and the user's notificationEnabled in step with the backend. Awake copies the
 * stored value into the toggle, and a change by the user is written to the local user at once and
 * then sent. The success callback overwrites the local value with the one the backend confirms.
 */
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

        public void handleToggleValueChange(bool value)
        {
            if (!GameDataManager.userPopulated())
                return;
            var user = GameDataManager.getGameData().user;
            // A change to the value already held is neither sent nor reported to analytics.
            if (user.notificationEnabled == value)
                return;
            user.notificationEnabled = value;
            UserClient.updateNotificationSetting(value, handleUpdateNotificationSettingSuccessCallBack, handleUpdateNotificationSettingFailureCallBack);
            AnalyticsManager.settingChanged("notification", value ? "1" : "0");
        }

        void handleUpdateNotificationSettingSuccessCallBack(bool confirmed)
        {
            // Checked again because the answer arrives later, when user data may no longer be
            // loaded.
            if (GameDataManager.userPopulated())
                GameDataManager.getGameData().user.notificationEnabled = confirmed;
        }

        void handleUpdateNotificationSettingFailureCallBack(string message)
        {
            AnalyticsManager.logError("NotificationSettingManager.handleUpdateNotificationSettingFailureCallBack", "update notification failed", message);
        }
    }
}
