/*
 * Holds the user id, session token and blah text that the derived request classes inherit.
 */
namespace Quorvane.Server.Model;

/// <summary>The envelope every game request starts with.</summary>
public class GenericUserIDRequest
{
    public string userID;
    public string sessionToken;
    public string blah;

    /// <summary>
    /// Must stay: derived requests declare no constructor, so theirs call this one implicitly.
    /// </summary>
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
