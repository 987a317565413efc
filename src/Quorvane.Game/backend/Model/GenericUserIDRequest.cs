using System.Text.Json.Serialization;

namespace Quorvane.Lambda.Model
{
    /// <summary>Base of every game request: who is asking, their session and the call's constant.</summary>
    public class GenericUserIDRequest
    {
        // Written before the fields of the derived requests.
        [JsonPropertyOrder(-3)]
        public string userID;
        [JsonPropertyOrder(-2)]
        public string sessionToken;
        [JsonPropertyOrder(-1)]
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
