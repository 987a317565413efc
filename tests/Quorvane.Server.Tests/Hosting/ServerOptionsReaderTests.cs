/*
 * Checks how ServerOptionsReader.Read turns command-line arguments and an environment table into
 * server options, and that bad values are refused with the setting's name in the message. Each
 * test passes its own arguments and Hashtable, so variables set on the machine play no part.
 * Defaults give way to the environment, and the environment to flags. The last test turns to
 * AccessKeyFile, which works on a real directory.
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
        // Mixes "--name=value" with a value as the next argument, since both forms have to work.
        // The key splits at its first colon only, so "k3:s:3" gives the secret "s:3".
        var read = ServerOptionsReader.Read(new[] { "--address=127.0.0.1:0", "--access-key", "k3:s:3", "--enable-echo", "--maintenance", "Back soon" }, environment);

        Assert.Equal("dev", read.Environment);
        Assert.Equal("Host=db;Username=u", read.Database);
        Assert.Equal("127.0.0.1:0", read.Address);
        // The flag's key replaces the two from the environment and is not added to them.
        Assert.Equal(new[] { new AccessKeyPair("k3", "s:3") }, read.AccessKeys);
        Assert.True(read.EnableEcho);
        Assert.Equal("Back soon", read.MaintenanceMessage);
        Assert.Equal(2, ServerOptionsReader.Read(Array.Empty<string>(), environment).AccessKeys.Count);
    }

    /// <summary>
    /// A null value means the flag already carries its own after "=". The value 99999999999 is a
    /// number, but too large for a 32-bit integer.
    /// </summary>
    [Theory]
    [InlineData("--environment", "staging")]
    [InlineData("--access-key", "nosecret")]
    [InlineData("--bogus", "1")]
    [InlineData("--smtp-port", "many")]
    [InlineData("--session-lifetime", "-5")]
    [InlineData("--max-calls-in-flight", "99999999999")]
    [InlineData("--require-nonce=maybe", null)]
    public void Bad_settings_are_refused_by_name(string flag, string value)
    {
        string[] args = value == null ? [flag] : [flag, value];
        var e = Assert.Throws<ArgumentException>(() => ServerOptionsReader.Read(args, new Hashtable()));
        // Cuts "--require-nonce=maybe" down to "--require-nonce", since the message only has to
        // name the option.
        Assert.Contains(flag.Split('=')[0], e.Message);
    }

    [Fact]
    public void A_bad_environment_value_is_named_too()
    {
        var e = Assert.Throws<ArgumentException>(() => ServerOptionsReader.Read([], new Hashtable { ["QUORVANE_REQUIRE_NONCE"] = "sometimes" }));
        Assert.Contains("QUORVANE_REQUIRE_NONCE", e.Message);
    }

    [Fact]
    public void Switches_take_no_value_and_nonces_are_required_unless_allowed_off()
    {
        Assert.True(ServerOptionsReader.Read([], new Hashtable()).RequireNonce);
        var read = ServerOptionsReader.Read(["--require-nonce", "--enable-echo", "--no-rate-limits"], new Hashtable());
        Assert.True(read.RequireNonce);
        Assert.True(read.EnableEcho);
        Assert.Equal(0, read.RateLimits.CallsPerUser);

        // Three routes lead to the same false: the opposite switch, its environment variable set
        // to true, and the switch itself given "=false".
        Assert.False(ServerOptionsReader.Read(["--allow-no-nonce"], new Hashtable()).RequireNonce);
        Assert.False(ServerOptionsReader.Read([], new Hashtable { ["QUORVANE_ALLOW_NO_NONCE"] = "true" }).RequireNonce);
        Assert.False(ServerOptionsReader.Read(["--require-nonce=false"], new Hashtable()).RequireNonce);
        // A switch followed by another option: both are read, nothing is taken as the switch's value.
        Assert.Equal("dev", ServerOptionsReader.Read(["--require-nonce", "--environment", "dev"], new Hashtable()).Environment);
    }

    [Fact]
    public void A_generated_key_pair_is_kept_readable_by_its_owner_only()
    {
        // The directory is only named here, so the first LoadOrCreate has to create it as well as
        // the key file.
        var directory = Path.Combine(Path.GetTempPath(), "qv-keys-" + Guid.NewGuid().ToString("N"));
        var first = AccessKeyFile.LoadOrCreate(directory);
        var second = AccessKeyFile.LoadOrCreate(directory);

        // A newly generated pair would differ, so equality shows that the second call read back
        // what the first one stored.
        Assert.Equal(first, second);
        Assert.True(first.Secret.Length >= 40);
        // The comparison is exact, so one extra permission bit for group or others fails it.
        // File.GetUnixFileMode throws on Windows, which limits this test to Unix systems.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(directory, AccessKeyFile.FileName)));
        Directory.Delete(directory, true);
    }
}
