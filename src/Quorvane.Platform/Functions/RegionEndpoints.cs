/*
 * Picks the endpoint in a fixed order, the environment variable first and then the region map, and
 * passes either through one check that yields an absolute http(s) URI or throws. The variable is
 * read on every Resolve call, so nothing is cached.
 */
namespace Quorvane.Platform.Functions;

/// <summary>
/// Maps a function-service region name to the endpoint that serves it.
/// QUORVANE_ENDPOINT, when set, overrides every region (a local or shared server).
/// </summary>
public sealed class RegionEndpoints
{
    public const string EndpointVariable = "QUORVANE_ENDPOINT";

    private readonly IReadOnlyDictionary<string, string> endpoints;
    private readonly Func<string, string> environment;

    public RegionEndpoints(IReadOnlyDictionary<string, string> endpoints, Func<string, string> environment = null)
    {
        // Held by reference, so the caller's dictionary and its comparer decide which region names
        // match.
        this.endpoints = endpoints ?? new Dictionary<string, string>();
        this.environment = environment ?? Environment.GetEnvironmentVariable;
    }

    public Uri Resolve(string region)
    {
        string overridden = environment(EndpointVariable);
        // A blank variable counts as unset, but a malformed one throws instead of falling back to
        // the region.
        if (!string.IsNullOrWhiteSpace(overridden))
            return Parse(overridden.Trim(), EndpointVariable);
        if (region != null && endpoints.TryGetValue(region, out string url) && !string.IsNullOrWhiteSpace(url))
            return Parse(url, "region " + region);
        throw new InvalidOperationException(
            $"No function endpoint for region \"{region}\": add it to the region endpoints or set {EndpointVariable}.");
    }

    private static Uri Parse(string url, string source)
    {
        // The scheme test matters because "localhost:8080" parses as an absolute URI with scheme
        // "localhost".
        if (Uri.TryCreate(url, UriKind.Absolute, out Uri uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return uri;
        throw new InvalidOperationException($"The function endpoint of {source} is not an http(s) URL.");
    }
}
