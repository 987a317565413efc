/*
 * Turns the backend's JSON into a checked advert record. Parse reads the two numbers first, checks
 * their ranges, then reads the texts. JSON errors and values of the wrong kind are rethrown as
 * FormatException, so callers can treat them like a failed check.
 */
using System.Text.Json;

namespace Quorvane.Platform.Adverts;

/// <summary>One of our own adverts, as the backend describes it.</summary>
public sealed record HouseAdvert(string Id, string Title, string Text, int Seconds, string RewardType, double RewardAmount)
{
    public const int MinSeconds = 3;
    public const int MaxSeconds = 60;

    /// <summary>Reads the backend's description; throws FormatException on anything unusable.</summary>
    public static HouseAdvert Parse(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            string text(string name, int max)
            {
                var value = root.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.String ? e.GetString() : null;
                if (string.IsNullOrWhiteSpace(value))
                    throw new FormatException("the advert has no " + name);
                // Overlong text is cut to its limit, not refused.
                return value.Length > max ? value[..max] : value;
            }
            // A missing or fractional value becomes 0 and fails the range check below; a value
            // that is no number makes TryGetInt32 throw InvalidOperationException, caught further
            // down.
            int seconds = root.TryGetProperty("seconds", out var s) && s.TryGetInt32(out var n) ? n : 0;
            double amount = root.TryGetProperty("rewardAmount", out var a) && a.TryGetDouble(out var d) ? d : 0;
            // Both bounds are allowed: 3 and 60 pass, 2 and 61 do not.
            if (seconds < MinSeconds || seconds > MaxSeconds)
                throw new FormatException("the advert's length is out of range");
            if (!double.IsFinite(amount) || amount <= 0)
                throw new FormatException("the advert has no reward");
            return new HouseAdvert(text("id", 64), text("title", 60), text("text", 200), seconds, text("rewardType", 32), amount);
        }
        catch (JsonException e)
        {
            throw new FormatException("the advert is not JSON: " + e.Message);
        }
        catch (InvalidOperationException e)
        {
            throw new FormatException("the advert is malformed: " + e.Message);
        }
    }
}
