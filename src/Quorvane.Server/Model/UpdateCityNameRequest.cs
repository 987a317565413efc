/*
 * Pairs a city id with its new name, on top of the envelope.
 */
namespace Quorvane.Server.Model;

public class UpdateCityNameRequest : GenericUserIDRequest
{
    public string cityID;
    public string newCityName;
}
