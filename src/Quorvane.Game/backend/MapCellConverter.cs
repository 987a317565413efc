using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Quorvane.Lambda.Model;

namespace Quorvane.Lambda
{
    /// <summary>
    /// Reads the wire cells of a large response without the general record reader's per-member work, and
    /// shares one string among the cells for each repeated short text (owner, city, zone, theme). It takes
    /// only the plain form: members by their exact unescaped names, numbers as numbers, strings or null.
    /// Anything else throws <see cref="UnreadCellException"/>, and the caller reads the whole text again
    /// with the general reader, whose result or error stands.
    /// </summary>
    internal sealed class MapCellConverter : JsonConverter<MapCell>
    {
        // Texts of at most this many bytes are shared.
        private const int MAX_SHARED_LENGTH = 64;
        private const int TABLE_SIZE = 4096;

        // Direct-mapped: a slot holds the last text that hashed to it. Per thread, so no locking.
        [ThreadStatic]
        private static string[] sharedTexts;

        public override MapCell Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartObject)
                throw new UnreadCellException();
            var cell = new MapCell();
            while (true)
            {
                reader.Read();
                if (reader.TokenType == JsonTokenType.EndObject)
                    return cell;
                if (reader.TokenType != JsonTokenType.PropertyName || reader.ValueIsEscaped)
                    throw new UnreadCellException();
                ReadOnlySpan<byte> name = reader.ValueSpan;
                reader.Read();
                switch (name.Length)
                {
                    case 5 when name.SequenceEqual("loc_x"u8):
                        cell.loc_x = number(ref reader).GetSingle();
                        break;
                    case 5 when name.SequenceEqual("loc_y"u8):
                        cell.loc_y = number(ref reader).GetSingle();
                        break;
                    case 5 when name.SequenceEqual("level"u8):
                        cell.level = number(ref reader).GetInt32();
                        break;
                    case 5 when name.SequenceEqual("theme"u8):
                        cell.theme = text(ref reader);
                        break;
                    case 6 when name.SequenceEqual("userID"u8):
                        cell.userID = text(ref reader);
                        break;
                    case 6 when name.SequenceEqual("cityID"u8):
                        cell.cityID = text(ref reader);
                        break;
                    case 10 when name.SequenceEqual("ownedSince"u8):
                        cell.ownedSince = number(ref reader).GetInt64();
                        break;
                    case 11 when name.SequenceEqual("challengeID"u8):
                        cell.challengeID = text(ref reader);
                        break;
                    case 12 when name.SequenceEqual("buildingType"u8):
                        cell.buildingType = text(ref reader);
                        break;
                    default:
                        reader.Skip();
                        break;
                }
            }
        }

        public override void Write(Utf8JsonWriter writer, MapCell value, JsonSerializerOptions options)
        {
            JsonSerializer.Serialize(writer, value, LambdaJson.options);
        }

        private static ref Utf8JsonReader number(ref Utf8JsonReader reader)
        {
            if (reader.TokenType != JsonTokenType.Number)
                throw new UnreadCellException();
            return ref reader;
        }

        private static string text(ref Utf8JsonReader reader)
        {
            if (reader.TokenType == JsonTokenType.Null)
                return null;
            if (reader.TokenType != JsonTokenType.String)
                throw new UnreadCellException();
            ReadOnlySpan<byte> value = reader.ValueSpan;
            if (reader.ValueIsEscaped || value.Length > MAX_SHARED_LENGTH)
                return reader.GetString();
            if (value.Length == 0)
                return string.Empty;
            string[] table = sharedTexts ??= new string[TABLE_SIZE];
            ref string slot = ref table[hash(value) & (TABLE_SIZE - 1)];
            string shared = slot;
            if (shared != null && shared.Length == value.Length && Ascii.Equals(value, shared))
                return shared;
            if (!Ascii.IsValid(value))
                return reader.GetString();
            shared = Encoding.ASCII.GetString(value);
            slot = shared;
            return shared;
        }

        // Length and the first and last eight bytes: enough to spread ids that differ anywhere near their ends.
        private static int hash(ReadOnlySpan<byte> value)
        {
            ulong head, tail;
            if (value.Length >= 8)
            {
                head = Unsafe.ReadUnaligned<ulong>(ref Unsafe.AsRef(in value[0]));
                tail = Unsafe.ReadUnaligned<ulong>(ref Unsafe.AsRef(in value[value.Length - 8]));
            }
            else
            {
                head = 0;
                for (int i = 0; i < value.Length; i++)
                    head = (head << 8) | value[i];
                tail = 0;
            }
            ulong mixed = (head * 0x9E3779B97F4A7C15UL) ^ (tail * 0xC2B2AE3D27D4EB4FUL) ^ (ulong)value.Length;
            return (int)(mixed >> 40);
        }
    }

    /// <summary>A cell in a form <see cref="MapCellConverter"/> leaves to the general reader.</summary>
    internal sealed class UnreadCellException : Exception
    {
    }
}
