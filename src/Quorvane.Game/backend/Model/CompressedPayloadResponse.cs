using System.Buffers;
using System.Buffers.Text;
using System.IO;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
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

        /// <summary>
        /// A whole function response: the envelope's JSON, then its payload. An ASCII envelope whose payload
        /// is a Base64 string is decoded straight from the bytes, without text copies of the megabyte; anything
        /// else (no payload, one that is not a string or not Base64, malformed JSON) takes the general path,
        /// which reads it or rejects it exactly as before.
        /// </summary>
        public static T deserialiseResponse<T>(byte[] responseBytes)
        {
            responseBytes ??= Array.Empty<byte>();
            byte[] compressed = decodeEnvelope(responseBytes, out int compressedLength);
            if (compressed != null)
            {
                try
                {
                    return deserialisePayload<T>(compressed, compressedLength);
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(compressed);
                }
            }
            var envelope = LambdaJson.fromJson<CompressedPayloadResponse>(Encoding.ASCII.GetString(responseBytes));
            return deserialisePayload<T>(envelope);
        }

        public static T deserialisePayload<T>(CompressedPayloadResponse response)
        {
            byte[] compressed;
            try
            {
                compressed = Convert.FromBase64String(response.payload);
            }
            catch (Exception e)
            {
                logFailure(e);
                throw;
            }
            return deserialisePayload<T>(compressed, compressed.Length);
        }

        // Once per fetch, over about a megabyte: compiled optimised at once instead of running as quick first-tier code.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
        private static T deserialisePayload<T>(byte[] compressed, int compressedLength)
        {
            // The text is parsed from a pooled buffer: nothing of it outlives the parse.
            byte[] data = null;
            try
            {
                using var input = new MemoryStream(compressed, 0, compressedLength, writable: false);
                using var gzip = new GZipStream(input, CompressionMode.Decompress);
                // Straight into one buffer of at least the size the trailer gives; it grows only if the hint falls short.
                data = ArrayPool<byte>.Shared.Rent(Math.Max(sizeHint(compressed, compressedLength), READ_BUFFER_SIZE));
                int length = 0;
                while (true)
                {
                    if (length == data.Length)
                    {
                        int next = gzip.ReadByte();
                        if (next < 0)
                            break;
                        byte[] larger = ArrayPool<byte>.Shared.Rent(data.Length * 2);
                        Buffer.BlockCopy(data, 0, larger, 0, length);
                        ArrayPool<byte>.Shared.Return(data);
                        data = larger;
                        data[length++] = (byte)next;
                    }
                    int read = gzip.Read(data, length, data.Length - length);
                    if (read <= 0)
                        break;
                    length += read;
                }
                checkComplete(compressed, compressedLength, length);
                // The JSON reader decodes (and validates) the UTF-8 text itself.
                return LambdaJson.fromLargeJson<T>(new ReadOnlySpan<byte>(data, 0, length));
            }
            catch (Exception e)
            {
                logFailure(e);
                throw;
            }
            finally
            {
                if (data != null)
                    ArrayPool<byte>.Shared.Return(data);
            }
        }

        private static void logFailure(Exception e)
        {
            Debug.LogError("CompressedPayloadResponse.deserialisePayload failed: " + e.Message);
            Debug.LogError(e.StackTrace);
        }

        // The payload of an envelope of plain ASCII JSON, decoded into a pooled buffer (the caller returns it).
        // Null for anything the general reader must judge: non-ASCII bytes, malformed JSON, no payload, or
        // a payload that is not a string of Base64 (the stricter decoder's refusals included).
        private static byte[] decodeEnvelope(byte[] bytes, out int compressedLength)
        {
            compressedLength = 0;
            if (!Ascii.IsValid(bytes))
                return null;
            byte[] compressed = null;
            try
            {
                var reader = new Utf8JsonReader(bytes);
                if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                    return null;
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    bool isPayload = reader.ValueTextEquals("payload"u8);
                    reader.Read();
                    if (!isPayload)
                    {
                        reader.Skip();
                        continue;
                    }
                    // A repeated member: the last one counts, as for the record reader.
                    if (reader.TokenType != JsonTokenType.String || !decodeBase64(ref reader, ref compressed, out compressedLength))
                        return release(compressed);
                }
                // The loop ends on the envelope's closing brace; nothing but whitespace may follow.
                return reader.Read() ? release(compressed) : compressed;
            }
            catch (JsonException)
            {
                return release(compressed);
            }
        }

        // Base64 decoding of the string token into a new pooled buffer, which replaces the last one on success.
        // The decoder skips whitespace as Convert does and refuses what it does not fully accept.
        private static bool decodeBase64(ref Utf8JsonReader reader, ref byte[] compressed, out int compressedLength)
        {
            compressedLength = 0;
            ReadOnlySpan<byte> text = reader.ValueSpan;
            byte[] unescaped = null;
            try
            {
                // The wire escapes '+' (and may escape more); the text is unescaped into a pooled buffer.
                if (reader.ValueIsEscaped)
                {
                    unescaped = ArrayPool<byte>.Shared.Rent(Math.Max(text.Length, 1));
                    text = unescaped.AsSpan(0, reader.CopyString(unescaped));
                }
                byte[] decoded = ArrayPool<byte>.Shared.Rent(Math.Max(Base64.GetMaxDecodedFromUtf8Length(text.Length), 1));
                if (Base64.DecodeFromUtf8(text, decoded, out int consumed, out int written) != OperationStatus.Done || consumed != text.Length)
                {
                    ArrayPool<byte>.Shared.Return(decoded);
                    return false;
                }
                release(compressed);
                compressed = decoded;
                compressedLength = written;
                return true;
            }
            finally
            {
                if (unescaped != null)
                    ArrayPool<byte>.Shared.Return(unescaped);
            }
        }

        private static byte[] release(byte[] buffer)
        {
            if (buffer != null)
                ArrayPool<byte>.Shared.Return(buffer);
            return null;
        }

        // The decompressor stops quietly at the end of a cut stream; the trailer's length tells a cut apart.
        private static void checkComplete(byte[] compressed, int compressedLength, long decompressedLength)
        {
            if (compressedLength < 18 || readTrailerSize(compressed, compressedLength) != (uint)decompressedLength)
                throw new InvalidDataException("The compressed payload is truncated.");
        }

        private static uint readTrailerSize(byte[] compressed, int compressedLength)
        {
            return System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(compressed.AsSpan(compressedLength - 4, 4));
        }

        // The gzip trailer ends with the uncompressed length (mod 2^32); used only to size the buffer.
        private static int sizeHint(byte[] compressed, int compressedLength)
        {
            if (compressedLength < 18)
                return 0;
            uint size = readTrailerSize(compressed, compressedLength);
            // Deflate cannot expand data by more than about 1032:1, so a larger claim is not believed.
            long plausible = Math.Min((long)compressedLength * 1032, MAX_PRESIZE);
            return size <= plausible ? (int)size : 0;
        }
    }
}
