/*
 * Adds the type and name of the new city to the envelope.
 */
namespace Quorvane.Server.Model;

public class StartNewCityRequest : GenericUserIDRequest
{
    public string cityType;
    public string cityName;
}
