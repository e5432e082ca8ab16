using Versefold.Platform.Core;

namespace Versefold.Platform.Online;

/// <summary>
/// Where the game finds its server: <c>VERSEFOLD_SERVER</c>, else the settings key, else the local default.
/// </summary>
public sealed class ServerAddress
{
    /// <summary>The environment variable that names the server.</summary>
    public const string EnvironmentVariable = "VERSEFOLD_SERVER";

    /// <summary>The settings key that names the server when the environment does not.</summary>
    public const string SettingsKey = "ServerAddress";

    /// <summary>The address used when nothing is configured: the embedded server on this machine.</summary>
    public const string DefaultAddress = "http://127.0.0.1:7373/";

    private ServerAddress(Uri uri, ServerAddressSource source, string? problem)
    {
        Uri = uri;
        Source = source;
        Problem = problem;
    }

    /// <summary>The server's base address, always ending in "/".</summary>
    public Uri Uri { get; }

    /// <summary>Which source gave <see cref="Uri"/>.</summary>
    public ServerAddressSource Source { get; }

    /// <summary>Why a configured value was passed over, for the log; null when none was.</summary>
    public string? Problem { get; }

    /// <summary>True when the address is the built-in default (the game may start the server itself).</summary>
    public bool IsDefault => Source == ServerAddressSource.Default;

    /// <summary>
    /// Resolves the address. <paramref name="readSetting"/> returns the stored value of a settings key, or null.
    /// A configured value that is not an http(s) address is passed over and named in <see cref="Problem"/>.
    /// </summary>
    public static ServerAddress Resolve(Func<string, string?>? readSetting = null, Func<string, string?>? readEnvironment = null)
    {
        readEnvironment ??= Environment.GetEnvironmentVariable;
        var problems = new List<string>();

        var fromEnvironment = readEnvironment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
        {
            if (TryParse(fromEnvironment, out var uri))
            {
                return new ServerAddress(uri, ServerAddressSource.Environment, null);
            }
            problems.Add($"{EnvironmentVariable} is not an http(s) address: \"{Redact(fromEnvironment)}\"");
        }

        var fromSettings = readSetting?.Invoke(SettingsKey);
        if (!string.IsNullOrWhiteSpace(fromSettings))
        {
            if (TryParse(fromSettings, out var uri))
            {
                return new ServerAddress(uri, ServerAddressSource.Settings, Join(problems));
            }
            problems.Add($"settings key {SettingsKey} is not an http(s) address: \"{Redact(fromSettings)}\"");
        }

        return new ServerAddress(new Uri(DefaultAddress), ServerAddressSource.Default, Join(problems));
    }

    /// <summary>Resolves with the settings file of <paramref name="settings"/> (the running engine's, usually).</summary>
    public static ServerAddress Resolve(SettingsStore? settings, Func<string, string?>? readEnvironment = null) =>
        Resolve(settings is null ? null : key => settings.HasKey(key) ? settings.GetString(key) : null, readEnvironment);

    /// <summary>Parses an absolute http or https address and gives it a trailing "/".</summary>
    public static bool TryParse(string? text, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(text)
            || !Uri.TryCreate(text.Trim(), UriKind.Absolute, out var parsed)
            || (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
            || !string.IsNullOrEmpty(parsed.Query)
            || !string.IsNullOrEmpty(parsed.Fragment)
            || !string.IsNullOrEmpty(parsed.UserInfo))
        {
            return false;
        }
        var builder = new UriBuilder(parsed);
        if (!builder.Path.EndsWith('/'))
        {
            builder.Path += "/";
        }
        uri = builder.Uri;
        return true;
    }

    /// <inheritdoc />
    public override string ToString() => Uri.ToString();

    // A rejected value may carry a user name and password; the log gets neither.
    private static string Redact(string value)
    {
        var at = value.LastIndexOf('@');
        if (at < 0)
        {
            return value;
        }
        var scheme = value.IndexOf("//", StringComparison.Ordinal);
        var start = scheme >= 0 && scheme < at ? scheme + 2 : 0;
        return value[..start] + "***" + value[at..];
    }

    private static string? Join(List<string> problems) => problems.Count == 0 ? null : string.Join("; ", problems);
}
