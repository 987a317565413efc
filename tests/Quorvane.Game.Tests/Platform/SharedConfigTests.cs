/*
 * Covers reading the shared configuration: parsing by name, the errors for broken text, the file
 * beside the binaries and the path override. The parsing tests work on one valid JSON text, whole
 * or with a single replacement, and need no file. The path test changes an environment variable,
 * which belongs to the whole process, so it sits in a collection that does not run in parallel
 * with others.
 */
using Quorvane.Platform;

namespace Quorvane.Game.Tests.Platform;

public class SharedConfigTests
{
    /// <summary>
    /// Also the template for the broken cases, which replace exact pieces of this text. If spacing
    /// or quoting changes here, a replacement may match nothing, and Parse then succeeds where an
    /// exception is expected.
    /// </summary>
    private const string Valid = """
        {
          "secureIntSalt": "int-salt", "snapshotSalt": "Abc#123", "recordRand": "rand-text",
          "blah": { "common": "C1", "login": "L1" },
          "clientVersion": "2.1.0", "versionFile": "2.0.0",
          "environments": { "prod": { "aws-lambda-region": "eu-west-1", "version-url": "http://v" } },
          "androidStoreURL": "http://store"
        }
        """;

    [Fact]
    public void ParsesEveryValueByName()
    {
        var config = SharedConfig.Parse(Valid);
        Assert.Equal("int-salt", config.SecureIntSalt);
        Assert.Equal("Abc#123", config.SnapshotSalt);
        Assert.Equal("rand-text", config.RecordRand);
        Assert.Equal("L1", config.GetBlah("login"));
        Assert.Equal("2.1.0", config.ClientVersion);
        Assert.Equal("2.0.0", config.VersionFile);
        Assert.Equal("http://store", config.AndroidStoreURL);
        Assert.Equal("eu-west-1", config.GetEnvironmentSetting("prod", "aws-lambda-region"));
        // A setting missing from a known environment gives null, while an unknown environment or
        // blah name throws.
        Assert.Null(config.GetEnvironmentSetting("prod", "terms-url"));
        Assert.Throws<KeyNotFoundException>(() => config.GetEnvironmentSetting("staging", "version-url"));
        Assert.Throws<KeyNotFoundException>(() => config.GetBlah("nothing"));
    }

    /// <summary>
    /// Each row gives the text to find, its replacement and a word the error must contain. The last
    /// row turns every opening brace into a bracket, so the text is no longer JSON at all.
    /// </summary>
    [Theory]
    [InlineData("\"snapshotSalt\": \"Abc#123\"", "\"snapshotSalt\": \"short\"", "snapshotSalt")]
    [InlineData("\"secureIntSalt\": \"int-salt\",", "", "secureIntSalt")]
    [InlineData("\"blah\": { \"common\": \"C1\", \"login\": \"L1\" }", "\"blah\": { \"common\": 5 }", "blah.common")]
    [InlineData("\"androidStoreURL\": \"http://store\"", "\"androidStoreURL\": null", "androidStoreURL")]
    [InlineData("{", "[", "JSON")]
    public void BrokenConfigurationNamesTheProblem(string from, string to, string named)
    {
        // The second argument is only a label for the source; it must appear in the message so
        // that a reader knows which file to mend.
        var error = Assert.Throws<InvalidOperationException>(() => SharedConfig.Parse(Valid.Replace(from, to), "test.json"));
        Assert.Contains(named, error.Message);
        Assert.Contains("test.json", error.Message);
    }

    [Fact]
    public void ShippedFileIsCopiedNextToTheBinaries()
    {
        var config = SharedConfig.Load(Path.Combine(AppContext.BaseDirectory, "config", "shared.json"));
        // Seven characters, as in "Abc#123" above; the five of "short" are refused.
        Assert.Equal(7, config.SnapshotSalt.Length);
        Assert.Contains("prod", config.Environments.Keys);
        Assert.False(string.IsNullOrEmpty(config.GetBlah("common")));

        var missing = Assert.Throws<InvalidOperationException>(() => SharedConfig.Load("/nonexistent/shared.json"));
        Assert.Contains("/nonexistent/shared.json", missing.Message);
    }
}

[CollectionDefinition(nameof(EnvironmentVariableCollection), DisableParallelization = true)]
public class EnvironmentVariableCollection { }

[Collection(nameof(EnvironmentVariableCollection))]
public class SharedConfigPathTests
{
    [Fact]
    public void OverridePathComesFromTheEnvironment()
    {
        // Kept so that the finally block can put back whatever the process started with, even
        // after a failed assertion.
        string before = Environment.GetEnvironmentVariable(SharedConfig.PathVariable);
        try
        {
            Environment.SetEnvironmentVariable(SharedConfig.PathVariable, "/etc/quorvane/shared.json");
            Assert.Equal("/etc/quorvane/shared.json", SharedConfig.DefaultPath());
            // Setting null removes the variable, which brings back the default path under the base
            // directory.
            Environment.SetEnvironmentVariable(SharedConfig.PathVariable, null);
            Assert.Equal(Path.Combine(AppContext.BaseDirectory, "config", "shared.json"), SharedConfig.DefaultPath());
        }
        finally
        {
            Environment.SetEnvironmentVariable(SharedConfig.PathVariable, before);
        }
    }
}
