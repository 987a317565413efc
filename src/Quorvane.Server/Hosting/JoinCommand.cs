using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Quorvane.Server.Hosting;

/// <summary>The command line a player runs to join this server, for each address the server can be reached at.</summary>
public static class JoinCommand
{
    public const string Program = "dotnet run --project src/Quorvane.Desktop --";

    public static IReadOnlyList<string> For(ServerOptions options, Uri listening, string keyId, string secret)
    {
        return Endpoints(options, listening)
            .Select(endpoint => $"{Program} --endpoint {endpoint} --access-key {keyId}:{secret}")
            .ToList();
    }

    /// <summary>The public URL when one is set; for a server on every address, this machine's own addresses.</summary>
    public static IEnumerable<Uri> Endpoints(ServerOptions options, Uri listening)
    {
        if (!string.IsNullOrEmpty(options.PublicUrl))
            return new[] { new Uri(options.PublicUrl) };
        var bound = ServerHost.ParseAddress(options.Address).Address;
        if (!bound.Equals(IPAddress.Any) && !bound.Equals(IPAddress.IPv6Any))
            return new[] { listening };
        var found = new List<Uri>();
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback)
                    continue;
                foreach (var address in nic.GetIPProperties().UnicastAddresses)
                    if (address.Address.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(address.Address))
                        found.Add(new UriBuilder(listening.Scheme, address.Address.ToString(), listening.Port).Uri);
            }
        }
        catch (NetworkInformationException)
        {
        }
        return found.Count > 0 ? found : new[] { new UriBuilder(listening.Scheme, "127.0.0.1", listening.Port).Uri };
    }
}
