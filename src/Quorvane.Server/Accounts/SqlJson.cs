using System.Text;
using System.Text.Json;

namespace Quorvane.Server.Accounts;

/// <summary>
/// Lists passed to SQLite as one JSON parameter and unpacked by json_each, so that a batch is one statement
/// however many rows it holds.
/// </summary>
public static class SqlJson
{
    public static string Array(IEnumerable<string> values)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartArray();
            foreach (var value in values)
                json.WriteStringValue(value);
            json.WriteEndArray();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>Rows as an array of arrays; each cell a string or a whole number.</summary>
    public static string Rows(IEnumerable<object[]> rows)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartArray();
            foreach (var row in rows)
            {
                json.WriteStartArray();
                foreach (var cell in row)
                    if (cell is long number)
                        json.WriteNumberValue(number);
                    else
                        json.WriteStringValue((string)cell);
                json.WriteEndArray();
            }
            json.WriteEndArray();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
