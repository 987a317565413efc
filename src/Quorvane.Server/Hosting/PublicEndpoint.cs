namespace Quorvane.Server.Hosting;

/// <summary>The base URL for links the server hands out: the configured public URL, else where it listens.</summary>
public sealed class PublicEndpoint
{
    private Uri listening;

    public PublicEndpoint(ServerOptions options)
    {
        if (!string.IsNullOrEmpty(options.PublicUrl))
            Configured = new Uri(options.PublicUrl.EndsWith('/') ? options.PublicUrl : options.PublicUrl + "/");
    }

    private Uri Configured { get; }

    public Uri BaseUri => Configured ?? listening ?? new Uri("http://127.0.0.1/");

    internal void SetListening(Uri endpoint) => listening = endpoint;
}
