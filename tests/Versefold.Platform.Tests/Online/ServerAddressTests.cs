using Versefold.Platform.Core;
using Versefold.Platform.Online;

namespace Versefold.Platform.Tests.Online;

public class ServerAddressTests
{
    [Theory]
    [InlineData("http://127.0.0.1:9000", null, "http://127.0.0.1:9000/", ServerAddressSource.Environment)]
    [InlineData("https://ranking.example:8443/base", "http://127.0.0.1:1/", "https://ranking.example:8443/base/", ServerAddressSource.Environment)]
    [InlineData(null, "http://127.0.0.1:7400/", "http://127.0.0.1:7400/", ServerAddressSource.Settings)]
    [InlineData("   ", "http://localhost:7400", "http://localhost:7400/", ServerAddressSource.Settings)]
    [InlineData(null, null, ServerAddress.DefaultAddress, ServerAddressSource.Default)]
    [InlineData(null, "", ServerAddress.DefaultAddress, ServerAddressSource.Default)]
    public void Environment_comes_before_settings_before_the_default(string? environment, string? setting, string expected, ServerAddressSource source)
    {
        var address = ServerAddress.Resolve(
            key => key == ServerAddress.SettingsKey ? setting : null,
            name => name == ServerAddress.EnvironmentVariable ? environment : null);

        Assert.Equal(expected, address.Uri.ToString());
        Assert.Equal(source, address.Source);
        Assert.Null(address.Problem);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/", null, ServerAddressSource.Default)]
    [InlineData("127.0.0.1:7373", "http://127.0.0.1:7401/", ServerAddressSource.Settings)]
    [InlineData("http://user:secret@127.0.0.1/", null, ServerAddressSource.Default)]
    [InlineData("http://127.0.0.1/?x=1", null, ServerAddressSource.Default)]
    public void A_configured_value_that_is_no_web_address_is_passed_over_and_named(string environment, string? setting, ServerAddressSource source)
    {
        var address = ServerAddress.Resolve(_ => setting, _ => environment);

        Assert.Equal(source, address.Source);
        Assert.Contains(ServerAddress.EnvironmentVariable, address.Problem);
        Assert.DoesNotContain("secret", address.Problem);
    }

    [Fact]
    public void A_bad_settings_value_is_named_too()
    {
        var address = ServerAddress.Resolve(_ => "not an address", _ => null);

        Assert.True(address.IsDefault);
        Assert.Contains(ServerAddress.SettingsKey, address.Problem);
    }

    [Fact]
    public void The_settings_file_of_the_game_names_the_server()
    {
        var folder = Directory.CreateTempSubdirectory("versefold-address-").FullName;
        try
        {
            var settings = new SettingsStore(Path.Combine(folder, "settings.json"), new EngineLog());
            Assert.True(ServerAddress.Resolve(settings, _ => null).IsDefault);

            settings.SetString(ServerAddress.SettingsKey, "http://127.0.0.1:7999");
            var address = ServerAddress.Resolve(settings, _ => null);

            Assert.Equal(ServerAddressSource.Settings, address.Source);
            Assert.Equal(7999, address.Uri.Port);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
