/*
 * Checks how server settings are built from a configuration file and environment variables,
 * without touching the real environment. The tests go through one helper that feeds both sources
 * from dictionaries. They cover precedence, the values when nothing is set, the limits on the
 * sleep delay and the text form of a key entry.
 */
using Microsoft.Extensions.Configuration;

namespace PlaySurface.ConsoleServer.Tests;

public class SettingsTests
{
    /// <summary>
    /// A name absent from env yields null, which is how an unset variable looks to the loader.
    /// </summary>
    static ServerSettings Load(Dictionary<string, string?> file, Dictionary<string, string> env) =>
        ServerSettings.Load(new ConfigurationBuilder().AddInMemoryCollection(file).Build(), "/data",
            name => env.GetValueOrDefault(name));

    [Fact]
    public void Environment_wins_over_the_settings_file()
    {
        var file = new Dictionary<string, string?>
        {
            ["ApiKeys:0"] = "FileKey1",
            ["ApiKeys:1"] = "113:FileKey2",
            ["OperatorKey"] = "file-operator",
            ["Database"] = "Host=file",
        };

        ServerSettings fromFile = Load(file, []);
        Assert.Equal([new ApiKeyEntry("FileKey1", null), new ApiKeyEntry("FileKey2", "113")], fromFile.ApiKeys);
        Assert.Equal(("file-operator", "Host=file"), (fromFile.OperatorKey, fromFile.PostgresConnection));

        // The environment's key list replaces the file's list and is not merged with it. Entries
        // are split at commas and trimmed, and a part before a colon becomes the machine ID:
        // "200:EnvKey2" gives key EnvKey2 for machine 200.
        ServerSettings fromEnv = Load(file, new()
        {
            [ServerSettings.ApiKeysVariable] = " EnvKey1 , 200:EnvKey2 ",
            [ServerSettings.OperatorKeyVariable] = "env-operator",
            [ServerSettings.DatabaseVariable] = "Host=env",
        });
        Assert.Equal([new ApiKeyEntry("EnvKey1", null), new ApiKeyEntry("EnvKey2", "200")], fromEnv.ApiKeys);
        Assert.Equal(("env-operator", "Host=env"), (fromEnv.OperatorKey, fromEnv.PostgresConnection));
    }

    [Fact]
    public void Nothing_is_built_in_and_the_sleep_is_capped()
    {
        ServerSettings empty = Load([], []);
        Assert.Empty(empty.ApiKeys);
        Assert.Null(empty.OperatorKey);
        Assert.Null(empty.PostgresConnection);
        Assert.Equal(TimeSpan.FromSeconds(5), empty.SleepDelay);

        // Out-of-range numbers are clamped, 3600 to the maximum and -4 to zero, while text that is
        // no number stops loading.
        Assert.Equal(ServerSettings.MaxSleepDelay, Load(new() { ["GoToSleepSeconds"] = "3600" }, []).SleepDelay);
        Assert.Equal(TimeSpan.Zero, Load(new() { ["GoToSleepSeconds"] = "-4" }, []).SleepDelay);
        Assert.Throws<InvalidOperationException>(() => Load(new() { ["GoToSleepSeconds"] = "soon" }, []));
        // A machine ID with nothing after the colon is an error, not an entry with an empty key.
        Assert.Throws<InvalidOperationException>(() => Load(new() { ["ApiKeys:0"] = "113:" }, []));
    }

    [Fact]
    public void A_key_entry_never_shows_its_key()
    {
        Assert.DoesNotContain("Secret123", ApiKeyEntry.Parse("113:Secret123").ToString());
        Assert.DoesNotContain("Secret123", ApiKeyEntry.Parse("Secret123").ToString());
    }
}
