using System.Globalization;
using System.Text;

namespace Quorvane.Server.Accounts;

/// <summary>
/// Lists passed to SQLite as one JSON parameter and unpacked by json_each, so that a batch is one statement
/// however many rows it holds.
/// </summary>
public static class SqlJson
{
    public static string Array(IEnumerable<string> values)
    {
        var json = new StringBuilder(256).Append('[');
        foreach (var value in values)
            String(json.Append(json.Length > 1 ? "," : ""), value);
        return json.Append(']').ToString();
    }

    /// <summary>Rows as an array of arrays; each cell a string or a whole number.</summary>
    public static string Rows(IEnumerable<object[]> rows)
    {
        var json = new StringBuilder(1024).Append('[');
        foreach (var row in rows)
        {
            json.Append(json.Length > 1 ? ",[" : "[");
            for (var i = 0; i < row.Length; i++)
            {
                if (i > 0)
                    json.Append(',');
                if (row[i] is long number)
                    json.Append(number.ToString(CultureInfo.InvariantCulture));
                else
                    String(json, (string)row[i]);
            }
            json.Append(']');
        }
        return json.Append(']').ToString();
    }

    private static void String(StringBuilder json, string value)
    {
        if (value == null)
        {
            json.Append("null");
            return;
        }
        json.Append('"');
        foreach (var c in value)
            if (c == '"' || c == '\\')
                json.Append('\\').Append(c);
            else if (c < ' ')
                json.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else
                json.Append(c);
        json.Append('"');
    }
}
