namespace Quorvane.Server.Hosting;

/// <summary>An access key id and its secret; requests are signed with the secret.</summary>
public sealed record AccessKeyPair(string Id, string Secret)
{
    public override string ToString() => $"AccessKeyPair {{ Id = {Id} }}";
}
