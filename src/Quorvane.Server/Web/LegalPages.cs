/*
 * Serves fixed HTML pages that are embedded as resources in the server assembly. Each page is read
 * into a string once, while its route is being mapped, and the handler keeps returning that string
 * without opening the resource again.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Quorvane.Server.Web;

/// <summary>/legal/terms.html, /legal/privacy.html and /{environment}/licenses.html, built into the binary.</summary>
public static class LegalPages
{
    public static IEndpointRouteBuilder MapLegalPages(this IEndpointRouteBuilder endpoints, string environment)
    {
        Map(endpoints, "/legal/terms.html", "terms.html");
        Map(endpoints, "/legal/privacy.html", "privacy.html");
        Map(endpoints, $"/{environment}/licenses.html", "licenses.html");
        return endpoints;
    }

    private static void Map(IEndpointRouteBuilder endpoints, string path, string resource)
    {
        // The resource name is matched exactly. A page that is missing throws here, during route
        // mapping, and not later on a request.
        using var stream = typeof(LegalPages).Assembly.GetManifestResourceStream("Quorvane.Server.Web.Pages." + resource)
                           ?? throw new InvalidOperationException($"Page {resource} is not built in.");
        using var reader = new StreamReader(stream);
        var html = reader.ReadToEnd();
        endpoints.MapGet(path, () => Results.Content(html, "text/html; charset=utf-8"));
    }
}
