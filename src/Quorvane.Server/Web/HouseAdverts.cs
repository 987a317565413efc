using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Quorvane.Server.World.Rules;

namespace Quorvane.Server.Web;

/// <summary>
/// GET /adverts/house: which of our own adverts the client plays next, in turn. The reward it names is only
/// a suggestion: rewardAd decides the grant.
/// </summary>
public static class HouseAdverts
{
    public const int Seconds = 15;

    private static readonly (string Id, string Title, string Text)[] Adverts =
    {
        ("skyline", "Raise a skyline", "Merge homes into towers and watch your capital climb above the clouds."),
        ("warzone", "Hold the frontier", "Found a warzone city, train your military and take the land next door."),
        ("harvest", "Feed the city", "Farms and factories keep your citizens working. Balance every zone!"),
    };

    public static IEndpointRouteBuilder MapHouseAdverts(this IEndpointRouteBuilder endpoints)
    {
        int next = -1;
        endpoints.MapGet("/adverts/house", () =>
        {
            var (id, title, text) = Adverts[(int)((uint)Interlocked.Increment(ref next) % Adverts.Length)];
            return Results.Json(new { id, title, text, seconds = Seconds, rewardType = "gem", rewardAmount = (double)WorldEconomy.AdMaxGems });
        });
        return endpoints;
    }
}
