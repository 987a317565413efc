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

        // A body of "null" is as unusable as no body.
        private static T checkNotNull<T>(T value)
        {
            if (value == null)
                throw new JsonException("The response holds no " + typeof(T).Name + " record.");
            return value;
        }
    }
}
