using System.IO;
using System.IO.Compression;
using System.Text;
using Quorvane.Engine;

namespace Quorvane.Lambda.Model
{
    /// <summary>Envelope of the game responses: the record's UTF-8 JSON, gzip-compressed, in Base64.</summary>
    public class CompressedPayloadResponse
    {
        private const int READ_BUFFER_SIZE = 4096;
        // Upper bound on the size hint taken from the gzip trailer; a larger response still decodes,
        // its buffer just grows as it is read.
        private const int MAX_PRESIZE = 64 * 1024 * 1024;

        public string payload;

        public CompressedPayloadResponse()
        {
        }

        /// <summary>A whole function response: the envelope's JSON, then its payload.</summary>
        public static T deserialiseResponse<T>(byte[] responseBytes)
        {
            var envelope = LambdaJson.fromJson<CompressedPayloadResponse>(Encoding.ASCII.GetString(responseBytes ?? Array.Empty<byte>()));
            return deserialisePayload<T>(envelope);
        }

        // Once per fetch, over about a megabyte: compiled optimised at once instead of running as quick first-tier code.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
        public static T deserialisePayload<T>(CompressedPayloadResponse response)
        {
            try
            {
                byte[] compressed = Convert.FromBase64String(response.payload);
                using var input = new MemoryStream(compressed, writable: false);
                using var gzip = new GZipStream(input, CompressionMode.Decompress);
                // Straight into one buffer of the size the trailer gives; it grows only if the hint falls short.
                byte[] data = new byte[Math.Max(sizeHint(compressed), READ_BUFFER_SIZE)];
                int length = 0;
                while (true)
                {
                    if (length == data.Length)
                    {
                        int next = gzip.ReadByte();
                        if (next < 0)
                            break;
                        Array.Resize(ref data, data.Length * 2);
                        data[length++] = (byte)next;
                    }
                    int read = gzip.Read(data, length, data.Length - length);
                    if (read <= 0)
                        break;
                    length += read;
                }
                checkComplete(compressed, length);
                // The JSON reader decodes (and validates) the UTF-8 text itself.
                return LambdaJson.fromJson<T>(new ReadOnlySpan<byte>(data, 0, length));
            }
            catch (Exception e)
            {
                Debug.LogError("CompressedPayloadResponse.deserialisePayload failed: " + e.Message);
                Debug.LogError(e.StackTrace);
                throw;
            }
        }

        // The decompressor stops quietly at the end of a cut stream; the trailer's length tells a cut apart.
        private static void checkComplete(byte[] compressed, long decompressedLength)
        {
            if (compressed.Length < 18 || readTrailerSize(compressed) != (uint)decompressedLength)
                throw new InvalidDataException("The compressed payload is truncated.");
        }

        private static uint readTrailerSize(byte[] compressed)
        {
            return System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(compressed.AsSpan(compressed.Length - 4));
        }

        // The gzip trailer ends with the uncompressed length (mod 2^32); used only to size the buffer.
        private static int sizeHint(byte[] compressed)
        {
            if (compressed.Length < 18)
                return 0;
            uint size = readTrailerSize(compressed);
            // Deflate cannot expand data by more than about 1032:1, so a larger claim is not believed.
            long plausible = Math.Min((long)compressed.Length * 1032, MAX_PRESIZE);
            return size <= plausible ? (int)size : 0;
        }
    }
}
