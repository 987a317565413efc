/*
 * Adds the id of one city to the common user envelope.
 */
namespace Quorvane.Server.Model;

public class FetchMapRequest : GenericUserIDRequest
{
    public string cityID;
}
