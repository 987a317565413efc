/*
 * Checks how server settings are combined: defaults give way to environment variables, and those
 * to command-line flags. Arguments and environment are passed in as plain collections, so the
 * tests do not depend on the machine's own variables. The last test covers the key file, which is
 * created on first use and read back afterwards.
 */
using System.Collections;
using Quorvane.Server.Hosting;

namespace Quorvane.Server.Tests.Hosting;

public class ServerOptionsReaderTests
{
    [Fact]
    public void Defaults_then_environment_then_flags()
    {
        var defaults = ServerOptionsReader.Read(Array.Empty<string>(), new Hashtable());
        Assert.Equal("127.0.0.1:8787", defaults.Address);
        Assert.Equal("prod", defaults.Environment);
        Assert.Empty(defaults.AccessKeys);

        var environment = new Hashtable
        {
            ["QUORVANE_ENVIRONMENT"] = "dev", ["QUORVANE_DATABASE"] = "Host=db;Username=u", ["QUORVANE_ACCESS_KEYS"] = "k1:s1, k2:s2",
            ["QUORVANE_ADDRESS"] = "0.0.0.0:9000",
        };
        // Mixes the accepted forms: a value after '=', a value as the next argument, and a switch
        // that takes none.
        var read = ServerOptionsReader.Read(new[] { "--address=127.0.0.1:0", "--access-key", "k3:s:3", "--enable-echo", "--maintenance", "Back soon" }, environment);

        Assert.Equal("dev", read.Environment);
        Assert.Equal("Host=db;Username=u", read.Database);
        Assert.Equal("127.0.0.1:0", read.Address);
        // Keys given by flag replace k1 and k2 from the environment instead of joining them. Only
        // the first colon separates, so "k3:s:3" gives the secret "s:3".
        Assert.Equal(new[] { new AccessKeyPair("k3", "s:3") }, read.AccessKeys);
        Assert.True(read.EnableEcho);
        Assert.Equal("Back soon", read.MaintenanceMessage);
        // With no flags the comma-separated list counts in full, and the space after the comma
        // does no harm.
        Assert.Equal(2, ServerOptionsReader.Read(Array.Empty<string>(), environment).AccessKeys.Count);
    }

    /// <summary>
    /// One case each for an unknown environment name, a key without a colon and an unknown flag.
    /// </summary>
    [Theory]
    [InlineData("--environment", "staging")]
    [InlineData("--access-key", "nosecret")]
    [InlineData("--bogus", "1")]
    public void Bad_settings_are_refused(string flag, string value)
    {
        Assert.Throws<ArgumentException>(() => ServerOptionsReader.Read(new[] { flag, value }, new Hashtable()));
    }

    [Fact]
    public void A_generated_key_pair_is_kept_readable_by_its_owner_only()
    {
        var directory = Path.Combine(Path.GetTempPath(), "qv-keys-" + Guid.NewGuid().ToString("N"));
        var first = AccessKeyFile.LoadOrCreate(directory);
        // The second call must return the stored pair. Generating a new one would change the
        // server's key at each start.
        var second = AccessKeyFile.LoadOrCreate(directory);

        Assert.Equal(first, second);
        Assert.True(first.Secret.Length >= 40);
        // Compares the exact mode, so an extra read bit for group or others fails the test.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(directory, AccessKeyFile.FileName)));
        Directory.Delete(directory, true);
    }
}
