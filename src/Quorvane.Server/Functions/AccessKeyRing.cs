/*
 * Holds each secret as UTF-8 bytes, ready for the HMAC; when an id occurs twice, the later pair
 * wins.
 */
using System.Text;
using Quorvane.Server.Hosting;

namespace Quorvane.Server.Functions;

/// <summary>The accepted access keys: id to HMAC secret.</summary>
public sealed class AccessKeyRing
{
    private readonly Dictionary<string, byte[]> secrets = new(StringComparer.Ordinal);

    public AccessKeyRing(IEnumerable<AccessKeyPair> keys)
    {
        foreach (var key in keys)
            secrets[key.Id] = Encoding.UTF8.GetBytes(key.Secret);
    }

    /// <summary>
    /// A null id is looked up as empty, since Dictionary throws on null keys.
    /// </summary>
    public bool TryGetSecret(string id, out byte[] secret) => secrets.TryGetValue(id ?? "", out secret);
}
