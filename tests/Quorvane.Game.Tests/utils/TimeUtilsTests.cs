/*
 * Checks how seconds become text: leftover seconds are cut off, not rounded, so 3599 (59 minutes
 * 59 seconds) reads "59 mins".
 */
using Quorvane.Utils;

namespace Quorvane.Game.Tests.utils;

public class TimeUtilsTests
{
    [Theory]
    [InlineData(3600, "0 min")]
    [InlineData(3660, "1 hr 1 min")]
    [InlineData(7320, "2 hrs 2 mins")]
    [InlineData(59, "0 min")]
    [InlineData(3599, "59 mins")]
    [InlineData(86399, "23 hrs 59 mins")]
    [InlineData(-120, "-2 min")]
    public void durations_read_as_hours_and_minutes(long seconds, string expected)
    {
        Assert.Equal(expected, TimeUtils.formatTime(seconds));
    }
}
