namespace Quorvane.Lambda.Model
{
    /// <summary>Base of every game request: who is asking, their session and the call's constant.</summary>
    public class GenericUserIDRequest
    {
        public string userID;
        public string sessionToken;
        public string blah;

        public GenericUserIDRequest()
        {
        }

        public GenericUserIDRequest(string userID, string sessionToken, string blah)
        {
            this.userID = userID;
            this.sessionToken = sessionToken;
            this.blah = blah;
        }
    }
}
