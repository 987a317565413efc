/*
 * Checks how DesktopOptions.Parse turns a command line into settings: what it gives for an empty
 * one, what it reads from a list of flags, and which ArgumentException it throws on bad input. The
 * tests call Parse directly, so they start no process or window and share no state.
 */
using Quorvane.Desktop;

namespace Quorvane.Desktop.Tests;

public class DesktopOptionsTests
{
    [Fact]
    public void DefaultsToAPhoneShapedWindowRunningUntilClosed()
    {
        var o = DesktopOptions.Parse([]);
        Assert.Equal((540, 960), (o.Width, o.Height));
        // Zero means no frame limit. An explicit "--frames 0" is rejected below, so this value
        // comes from leaving the flag out.
        Assert.Equal(0, o.Frames);
        Assert.Null(o.ScreenshotPath);
        Assert.Null(o.Endpoint);
        Assert.Equal(4, o.Neighbours);
    }

    [Fact]
    public void ReadsEveryFlag()
    {
        var o = DesktopOptions.Parse(["--size", "800x600", "--frames", "30", "--screenshot", "/tmp/a.png",
            "--data-dir", "/tmp/d", "--endpoint", "http://127.0.0.1:5000", "--access-key", "QK12:se:cr/et+=", "--neighbours", "0", "--fps", "30"]);
        Assert.Equal((800, 600), (o.Width, o.Height));
        Assert.Equal(30, o.Frames);
        Assert.Equal("/tmp/a.png", o.ScreenshotPath);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal("http://127.0.0.1:5000", o.Endpoint);
        Assert.Equal(("QK12", "se:cr/et+="), (o.AccessKeyId, o.AccessKeySecret)); // the secret may hold any character after the first colon
        // Differs from the default of 4, so the flag was really read, and zero, the low end of the
        // range, is accepted.
        Assert.Equal(0, o.Neighbours);
        Assert.Equal(30, o.Fps);
    }

    /// <summary>
    /// The first string is the expected message and the rest become args. "10x10" has the right
    /// form but is still refused, and "--screenshot --frames" shows that a following flag is not
    /// taken as a value.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fast'", "--fast")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--fps needs a whole number from 1 to 1000", "--fps", "0")]
    [InlineData("--frames needs a positive whole number", "--frames", "0")]
    [InlineData("--frames needs a positive whole number", "--frames", "-3")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size", "540")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size", "10x10")]
    [InlineData("--screenshot needs a value", "--screenshot", "--frames")]
    [InlineData("unknown option '--test-scene'", "--test-scene")]
    [InlineData("--endpoint needs an http or https URL", "--endpoint", "file:///etc/passwd")]
    [InlineData("--access-key needs ID:SECRET", "--access-key", "QK12")]
    [InlineData("--access-key needs ID:SECRET", "--access-key", ":secret")]
    [InlineData("--neighbours needs a whole number from 0 to 16", "--neighbours", "-1")]
    [InlineData("--neighbours needs a whole number from 0 to 16", "--neighbours", "99")]
    public void RejectsBadInputWithAReadableMessage(string message, params string[] args)
    {
        var e = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));
        // Compares the start alone, so the exception may add text after the message.
        Assert.StartsWith(message, e.Message);
    }
}
