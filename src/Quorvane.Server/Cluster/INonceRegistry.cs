namespace Quorvane.Server.Cluster;

/// <summary>Request nonces seen within the signing window; a nonce is good once.</summary>
public interface INonceRegistry
{
    /// <summary>Records the nonce until expiresAt (unix s); false when it was seen before.</summary>
    Task<bool> TryUseAsync(string nonce, long expiresAt, CancellationToken cancellationToken = default);
}
