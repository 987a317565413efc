/*
 * Packs a record for the wire and unpacks it again; both directions go through WireJson, so the
 * record's JSON form matches plain answers.
 */
using System.IO.Compression;
using Quorvane.Server.Model;

namespace Quorvane.Server.Functions;

/// <summary>The compressed answer form: record JSON (UTF-8), gzip, standard Base64, inside a CompressedPayloadResponse.</summary>
public static class PayloadCodec
{
    public static CompressedPayloadResponse Compress<T>(T record)
    {
        var json = WireJson.Serialize(record);
        using var buffer = new MemoryStream();
        // The gzip stream must be closed before the buffer is read, because closing writes the
        // last block and trailer; leaveOpen keeps the buffer usable.
        using (var gzip = new GZipStream(buffer, CompressionLevel.Fastest, leaveOpen: true))
            gzip.Write(json);
        return new CompressedPayloadResponse { payload = Convert.ToBase64String(buffer.GetBuffer(), 0, (int)buffer.Length) };
    }

    public static T Decompress<T>(CompressedPayloadResponse response)
    {
        using var input = new MemoryStream(Convert.FromBase64String(response.payload));
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        gzip.CopyTo(output);
        return WireJson.Deserialize<T>(output.ToArray());
    }
}
