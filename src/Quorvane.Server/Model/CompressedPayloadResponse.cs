namespace Quorvane.Server.Model;

/// <summary>A response record as gzip-compressed UTF-8 JSON in standard Base64.</summary>
public class CompressedPayloadResponse
{
    public string payload;
}
