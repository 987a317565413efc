using System.Globalization;

namespace Quorvane.Utils;

/// <summary>Durations as players read them: hours and minutes, seconds dropped.</summary>
public static class TimeUtils
{
    /// <summary>"2 hrs 5 mins", "1 hr 1 min", "59 mins"; the hour part appears only above one hour.</summary>
    public static string formatTime(long seconds)
    {
        string hours = "";
        if (seconds > 3600)
        {
            long h = seconds / 3600;
            hours = h.ToString(CultureInfo.InvariantCulture) + (h > 1 ? " hrs " : " hr ");
        }
        long m = seconds % 3600 / 60;
        return hours + m.ToString(CultureInfo.InvariantCulture) + (m > 1 ? " mins" : " min");
    }
}
