/*
 * Checks how a flat table keyed by "environment:label" is built from the shared settings plus a
 * variable lookup, and how a region name becomes a service address. The tests pass the lookup in
 * as a delegate, so the values under test come from a dictionary or lambda and not from the
 * machine's own environment. They move from the plain table, through explicit overrides, to a lone
 * endpoint from which several addresses are derived. The last test applies the same idea to region
 * resolution, including the inputs that must throw.
 */
using Quorvane.Lambda;
using Quorvane.Platform;
using Quorvane.Platform.Functions;

namespace Quorvane.Game.Tests.backend;

public sealed class EnvironmentManagerTests
{
    private static readonly SharedConfig Config = SharedConfig.Current;

    /// <summary>
    /// A name missing from the dictionary yields null, which stands for an unset variable. Calling
    /// this without an argument therefore shows the table's fallback values.
    /// </summary>
    private static Dictionary<string, string> Map(Dictionary<string, string> variables = null) =>
        EnvironmentManager.createMap(Config, name => variables != null && variables.TryGetValue(name, out var v) ? v : null);

    /// <summary>
    /// The key puts the environment first, while the expected function name carries it in the
    /// middle. The suffix is not simply copied: startNewCity resolves to buyNewCity, so the label
    /// and the deployed name must be kept apart.
    /// </summary>
    [Theory]
    [InlineData("prod:quorvane-game-startNewCity", "quorvane-game-prod-buyNewCity")]
    [InlineData("dev:quorvane-game-startNewCity", "quorvane-game-dev-buyNewCity")]
    [InlineData("prod:quorvane-login-loginRequest", "quorvane-login-prod-loginRequest")]
    [InlineData("dev:quorvane-login-login", "quorvane-login-dev-login")]
    [InlineData("prod:quorvane-game-manageMapCells", "quorvane-game-prod-manageMapCells")]
    [InlineData("dev:quorvane-game-tutorial", "quorvane-game-dev-tutorial")]
    [InlineData("prod:quorvane-game-fetchReplay", "quorvane-game-prod-fetchReplay")]
    [InlineData("prod:aws-lambda-region", "us-west-2")]
    [InlineData("dev:aws-lambda-region", "ap-southeast-2")]
    public void Table_holds_both_environments(string key, string expected)
    {
        Assert.Equal(expected, Map()[key]);
    }

    [Fact]
    public void Every_label_exists_in_both_environments_and_urls_come_from_the_settings()
    {
        var map = Map();
        // Cuts at the first colon: in "prod:terms-url" it sits at index 4, so the slice from 5
        // gives "terms-url".
        var labels = map.Keys.Select(k => k[(k.IndexOf(':') + 1)..]).Distinct().ToList();
        // Pins the number of distinct labels, so adding or removing one must be matched here.
        Assert.Equal(21, labels.Count);
        Assert.All(labels, label => Assert.True(map.ContainsKey("prod:" + label) && map.ContainsKey("dev:" + label), label));
        Assert.Equal(Config.GetEnvironmentSetting("prod", "terms-url"), map["prod:terms-url"]);
        Assert.Equal(Config.GetEnvironmentSetting("dev", "version-url"), map["dev:version-url"]);
        Assert.Equal("", map["prod:aws-access-key-id"]);
    }

    [Fact]
    public void Environment_variables_supply_the_key_pair_and_override_urls()
    {
        var map = Map(new Dictionary<string, string>
        {
            ["QUORVANE_ACCESS_KEY_ID"] = "KEY",
            ["QUORVANE_ACCESS_KEY_SECRET"] = "SECRET",
            ["QUORVANE_VERSION_URL"] = "http://127.0.0.1:9/version.txt",
            ["QUORVANE_TERMS_URL"] = "http://127.0.0.1:9/terms",
            ["QUORVANE_PRIVACY_URL"] = "http://127.0.0.1:9/privacy",
            ["QUORVANE_LICENSES_URL"] = "http://127.0.0.1:9/licenses",
        });

        // One variable feeds both environments, hence the same expectations for prod and dev.
        foreach (string environment in new[] { "prod", "dev" })
        {
            Assert.Equal("KEY", map[environment + ":aws-access-key-id"]);
            Assert.Equal("SECRET", map[environment + ":aws-access-key-secret"]);
            Assert.Equal("http://127.0.0.1:9/version.txt", map[environment + ":version-url"]);
            Assert.Equal("http://127.0.0.1:9/terms", map[environment + ":terms-url"]);
            Assert.Equal("http://127.0.0.1:9/privacy", map[environment + ":privacy-policy-url"]);
            Assert.Equal("http://127.0.0.1:9/licenses", map[environment + ":source-license-url"]);
        }
    }

    [Fact]
    public void An_endpoint_alone_points_the_version_file_and_pages_at_that_backend_unless_a_url_is_set()
    {
        var map = Map(new Dictionary<string, string>
        {
            ["QUORVANE_ENDPOINT"] = "http://192.168.1.20:8787",
            ["QUORVANE_TERMS_URL"] = "https://friends.example/terms",
        });

        // The version file and licences page sit under the environment's own path, but the privacy
        // page sits under a shared legal path. The explicit terms address wins over the endpoint.
        Assert.Equal("http://192.168.1.20:8787/prod/version.txt", map["prod:version-url"]);
        Assert.Equal("http://192.168.1.20:8787/dev/licenses.html", map["dev:source-license-url"]);
        Assert.Equal("http://192.168.1.20:8787/legal/privacy.html", map["prod:privacy-policy-url"]);
        Assert.Equal("https://friends.example/terms", map["prod:terms-url"]);
    }

    [Fact]
    public void Regions_resolve_through_the_settings_unless_an_endpoint_is_given()
    {
        var fromSettings = new RegionEndpoints(Config.RegionEndpoints, _ => null);
        var overridden = new RegionEndpoints(Config.RegionEndpoints, name => name == "QUORVANE_ENDPOINT" ? "http://127.0.0.1:4567/" : null);

        Assert.Equal(Config.RegionEndpoints["us-west-2"], fromSettings.Resolve("us-west-2").AbsoluteUri);
        Assert.Equal("http://127.0.0.1:4567/", overridden.Resolve("us-west-2").AbsoluteUri);
        Assert.Throws<InvalidOperationException>(() => fromSettings.Resolve("mars-north-1"));
        // The region is known here, so the exception comes from the ftp override and not from a
        // failed region lookup.
        Assert.Throws<InvalidOperationException>(() => new RegionEndpoints(Config.RegionEndpoints, _ => "ftp://nope").Resolve("us-west-2"));
    }
}
