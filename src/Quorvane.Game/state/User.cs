/*
 * Holds the identity, tokens and tutorial progress of the signed-in user. GameDataManager creates
 * it at sign-in without a display name, which a start-game response fills in later;
 * updateSessionToken can replace the session token.
 */
namespace Quorvane.Model.GameData
{
    /// <summary>The signed-in user and their tokens.</summary>
    public class User
    {
        public string userID;
        public string localLoginID { get; set; }
        public string email { get; set; }
        public string displayName { get; set; }
        public string deviceToken { get; set; }
        public string sessionToken { get; set; }
        public bool notificationEnabled;
        public int tutorialLevel;

        /// <summary>
        /// Leaves the login id, email and tokens null, notifications off and the tutorial level at
        /// 0.
        /// </summary>
        public User(string userID, string displayName)
        {
            this.userID = userID;
            this.displayName = displayName;
        }

        /// <summary>
        /// displayName stays null here, so text shown before the start-game response has no name to
        /// use.
        /// </summary>
        public User(string userID, string localLoginID, string email, string deviceToken, string sessionToken,
            bool notificationEnabled, int tutorialLevel)
        {
            this.userID = userID;
            this.localLoginID = localLoginID;
            this.email = email;
            this.deviceToken = deviceToken;
            this.sessionToken = sessionToken;
            this.notificationEnabled = notificationEnabled;
            this.tutorialLevel = tutorialLevel;
        }
    }
}
