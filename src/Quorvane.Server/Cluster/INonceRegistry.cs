namespace Quorvane.Server.Cluster;

/// <summary>Request nonces seen within the signing window; a nonce is good once.</summary>
public interface INonceRegistry
{
    /// <summary>Records the nonce until expiresAt (unix s); false when it was seen before.</summary>
    Task<bool> TryUseAsync(string nonce, long expiresAt, CancellationToken cancellationToken = default);
}

public static class NonceRegistryExtensions
{
    /// <summary>
    /// Uses a signed request's nonce under its key, kept until the signed time can no longer pass the freshness check;
    /// false for a second use (a replay). A request without a nonce passes.
    /// </summary>
    public static async Task<bool> TryUseSignedAsync(this INonceRegistry nonces, string keyId, string nonce, string time, TimeSpan skew,
        CancellationToken cancellationToken = default) =>
        nonce.Length == 0 || await nonces.TryUseAsync(keyId + ":" + nonce,
            long.Parse(time, System.Globalization.CultureInfo.InvariantCulture) + (long)skew.TotalSeconds + 1, cancellationToken);
}
