/*
 * Pins down where map API keys come from: environment variables first, then a credentials file,
 * and for the Google provider alone in RuntimeMapApiKeySource. Source builds that class over a
 * dictionary in place of the process environment and logs each name it asks for, while Write puts
 * credentials files into a temporary folder. The tests change the dictionary or the file between
 * calls to tell values read afresh from values remembered. One test covers the two simpler
 * sources, which take a single variable or a delegate.
 */
using DidovavoZE.Maps;
using DidovavoZE.Tests.Shared;

namespace DidovavoZE.Tests.Maps;

public sealed class KeySourceTests : IDisposable
{
    private const string Google = GoogleMapTilesProvider.ProviderIdentifier;
    /// <summary>
    /// xUnit creates a new instance for each test case, so the folder, the variables and the log of
    /// reads start out empty each time. Dispose removes the folder with whatever a test left in it.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("didovavoze-keys-").FullName;
    private readonly Dictionary<string, string?> environment = [];
    /// <summary>
    /// Names in the order they were asked for, repeats included.
    /// </summary>
    private readonly List<string> reads = [];

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void The_environment_is_read_on_every_call_in_order_and_trimmed()
    {
        RuntimeMapApiKeySource source = Source(null);
        environment["GOOGLE_MAPS_API_KEY"] = " third ";
        Assert.True(source.TryGetApiKey(Google, out string? key));
        Assert.Equal("third", key);

        // Set after the source has already answered once, so finding "second" proves that nothing
        // was cached. The variable asked first is blank and must be passed over, and "second" must
        // win over " third ", which is still set.
        environment["DIDOVAVOZE_GOOGLE_MAPS_API_KEY"] = "second";
        environment["DIDOVAVOZE_GOOGLE_MAP_TILES_API_KEY"] = "  ";
        Assert.True(source.TryGetApiKey(Google, out key));
        Assert.Equal("second", key);
        // Distinct drops the names repeated by the second call and keeps the order of first
        // appearance, which must match the declared order.
        Assert.Equal(RuntimeMapApiKeySource.EnvironmentVariableNames, reads.Distinct());
    }

    [Fact]
    public void Another_provider_gets_no_key_and_nothing_is_read()
    {
        // Both the file and the environment hold a key, so the provider identifier is the only
        // reason left for giving none.
        string path = Write("{\"googleMapTilesApiKey\":\"from-file\"}");
        RuntimeMapApiKeySource source = Source(path);
        environment["DIDOVAVOZE_GOOGLE_MAP_TILES_API_KEY"] = "from-env";

        Assert.False(source.TryGetApiKey(OpenStreetMapTileProvider.ProviderIdentifier, out string? key));
        Assert.Null(key);
        Assert.Empty(reads);
    }

    [Fact]
    public void The_credentials_file_is_read_once_and_a_missing_one_is_not_looked_for_again()
    {
        string path = Path.Combine(folder, RuntimeMapApiKeySource.ResourceName + ".json");
        RuntimeMapApiKeySource source = Source(path);
        Assert.False(source.TryGetApiKey(Google, out _));
        // The failed first look is remembered, so a file that appears later is not noticed by this
        // source. A new source over the same path does find it.
        File.WriteAllText(path, "{\"googleMapTilesApiKey\":\"late\"}");
        Assert.False(source.TryGetApiKey(Google, out _));

        RuntimeMapApiKeySource fresh = Source(path);
        Assert.True(fresh.TryGetApiKey(Google, out string? key));
        Assert.Equal("late", key);
        // With the file gone, the key can come only from memory. The environment is still asked
        // first on each call and so overrides the remembered key.
        File.Delete(path);
        Assert.True(fresh.TryGetApiKey(Google, out key));
        environment["GOOGLE_MAPS_API_KEY"] = "env wins";
        Assert.True(fresh.TryGetApiKey(Google, out key));
        Assert.Equal("env wins", key);
    }

    /// <summary>
    /// Blank, missing, non-string and unparsable values give no key and raise no exception, so a
    /// damaged file behaves like an absent one.
    /// </summary>
    [Theory]
    [InlineData("{\"googleMapTilesApiKey\":\"  padded  \"}", "padded")]
    [InlineData("{\"googleMapTilesApiKey\":\"  \"}", null)]
    [InlineData("{\"other\":\"x\"}", null)]
    [InlineData("{\"googleMapTilesApiKey\":5}", null)]
    [InlineData("not json", null)]
    [InlineData("", null)]
    public void A_credentials_file_gives_its_trimmed_key_or_nothing(string text, string? expected)
    {
        RuntimeMapApiKeySource source = Source(Write(text));
        Assert.Equal(expected is not null, source.TryGetApiKey(Google, out string? key));
        Assert.Equal(expected, key);
    }

    [Fact]
    public void Files_too_large_or_beside_the_program_are_never_read()
    {
        // The JSON is well formed and the key is not blank, so its size of just over 20,000
        // characters is what rules it out.
        Assert.False(Source(Write("{\"googleMapTilesApiKey\":\"" + new string('k', 20_000) + "\"}")).TryGetApiKey(Google, out _));

        // This file has to stand in the program's own folder, outside the temporary one. A GUID
        // keeps its name unique and the finally block deletes it even when the assertion fails.
        string beside = Path.Combine(AppContext.BaseDirectory, RuntimeMapApiKeySource.ResourceName + "-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(beside, "{\"googleMapTilesApiKey\":\"shipped\"}");
        try
        {
            Assert.False(Source(beside).TryGetApiKey(Google, out _));
        }
        finally
        {
            File.Delete(beside);
        }
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("zero")]
    [InlineData("urandom")]
    [InlineData("folder")]
    public void What_stands_at_the_credentials_path_and_is_no_file_gives_no_key_at_once(string kind)
    {
        // Reading a pipe without a writer can block, and an endless device never reaches its end.
        // The source must therefore judge what stands at the path before reading it, and the
        // second call must come back empty too.
        string path = OddFiles.Make(kind, Path.Combine(folder, RuntimeMapApiKeySource.ResourceName + ".json"));
        RuntimeMapApiKeySource source = Source(path);

        Assert.False(OddFiles.ReadWithin(() => source.TryGetApiKey(Google, out _)));
        Assert.False(OddFiles.ReadWithin(() => source.TryGetApiKey(Google, out _)));
    }

    /// <summary>
    /// An absolute XDG_CONFIG_HOME is used as it is. When it is unset or relative, the path is
    /// built from HOME and ".config", so "relative" with "/home/p" gives a path under
    /// "/home/p/.config".
    /// </summary>
    [Theory]
    [InlineData("/cfg", "/home/p", "/cfg/DidovavoZE/DidovavoZELocalMapCredentials.json")]
    [InlineData(null, "/home/p", "/home/p/.config/DidovavoZE/DidovavoZELocalMapCredentials.json")]
    [InlineData("relative", "/home/p", "/home/p/.config/DidovavoZE/DidovavoZELocalMapCredentials.json")]
    public void The_credentials_file_lives_in_the_users_configuration_folder(string? xdg, string home, string expected) =>
        Assert.Equal(expected, RuntimeMapApiKeySource.DefaultCredentialsPath(name => name switch { "XDG_CONFIG_HOME" => xdg, "HOME" => home, _ => null }));

    [Fact]
    public void The_single_variable_and_delegating_sources_answer_only_with_a_key()
    {
        // EnvironmentVariableMapApiKeySource reads the real process environment, which other tests
        // share. The unique name avoids collisions, and the finally block unsets the variable
        // again.
        string variable = "DIDOVAVOZE_TEST_KEY_" + Guid.NewGuid().ToString("N");
        var single = new EnvironmentVariableMapApiKeySource("p", variable);
        Assert.False(single.TryGetApiKey("p", out _));
        Environment.SetEnvironmentVariable(variable, " k ");
        try
        {
            Assert.True(single.TryGetApiKey("p", out string? key));
            Assert.Equal("k", key);
            // Provider identifiers are compared with regard to case, so "P" is not "p".
            Assert.False(single.TryGetApiKey("P", out _));
        }
        finally
        {
            Environment.SetEnvironmentVariable(variable, null);
        }

        Assert.Equal("providerId", Assert.Throws<ArgumentException>(() => new EnvironmentVariableMapApiKeySource(" ", "V")).ParamName);
        Assert.Equal("variableName", Assert.Throws<ArgumentException>(() => new EnvironmentVariableMapApiKeySource("p", "")).ParamName);
        Assert.Equal("lookup", Assert.Throws<ArgumentNullException>(() => new DelegatingMapApiKeySource(null!)).ParamName);
        // A blank answer from the delegate counts as no key, and the out value is null, not the
        // blank text.
        Assert.False(new DelegatingMapApiKeySource(_ => "  ").TryGetApiKey("p", out string? none));
        Assert.Null(none);
        Assert.True(new DelegatingMapApiKeySource(id => " " + id + " ").TryGetApiKey("p", out string? answer));
        Assert.Equal("p", answer);
    }

    /// <summary>
    /// The lambda looks in the dictionary at the moment of the call, so variables a test sets after
    /// building the source are seen.
    /// </summary>
    private RuntimeMapApiKeySource Source(string? path) => new(path, name =>
    {
        reads.Add(name);
        return environment.GetValueOrDefault(name);
    });

    private string Write(string text)
    {
        string path = Path.Combine(folder, Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, text);
        return path;
    }
}
