using System.Text.Json;

namespace Quorvane.Lambda
{
    /// <summary>
    /// JSON of the wire records: public fields by their exact names; members missing from a text keep
    /// the record's defaults, unknown members are ignored.
    /// </summary>
    public static class LambdaJson
    {
        public static readonly JsonSerializerOptions options = new JsonSerializerOptions
        {
            IncludeFields = true,
        };

        // The same reading with the fast cell reader; used only through fromLargeJson.
        private static readonly JsonSerializerOptions cellOptions = new JsonSerializerOptions(options)
        {
            Converters = { new MapCellConverter() },
        };

        public static string toJson(object record)
        {
            return JsonSerializer.Serialize(record, record.GetType(), options);
        }

        public static T fromJson<T>(string json)
        {
            return checkNotNull(JsonSerializer.Deserialize<T>(json, options));
        }

        public static T fromJson<T>(ReadOnlySpan<byte> utf8Json)
        {
            return checkNotNull(JsonSerializer.Deserialize<T>(utf8Json, options));
        }

        /// <summary>
        /// A large response (thousands of cells): read with the fast cell reader; a text it does not take
        /// whole is read again by the general reader, whose result or error stands.
        /// </summary>
        public static T fromLargeJson<T>(ReadOnlySpan<byte> utf8Json)
        {
            T value;
            try
            {
                value = JsonSerializer.Deserialize<T>(utf8Json, cellOptions);
            }
            catch (Exception)
            {
                return fromJson<T>(utf8Json);
            }
            return value == null ? fromJson<T>(utf8Json) : value;
        }

        // A body of "null" is as unusable as no body.
        private static T checkNotNull<T>(T value)
        {
            if (value == null)
                throw new JsonException("The response holds no " + typeof(T).Name + " record.");
            return value;
        }
    }
}
