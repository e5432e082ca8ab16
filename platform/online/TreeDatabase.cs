using System.Net;
using System.Text.Json;

using Versefold.Platform.Core;

namespace Versefold.Platform.Online;

/// <summary>
/// The client of the game server's tree database: a JSON tree over HTTP at <c>{address}db/</c>.
/// One shared <see cref="HttpClient"/> serves every instance; completions run on worker threads.
/// </summary>
public sealed class TreeDatabase
{
    /// <summary>The version of the wire protocol this client speaks.</summary>
    public const int ProtocolVersion = 1;

    /// <summary>The name the server gives in its health answer.</summary>
    public const string ServiceName = "versefold";

    /// <summary>How long the dependency check waits for the server, whatever happens.</summary>
    public static readonly TimeSpan DependencyCheckTimeout = TimeSpan.FromSeconds(4);

    private const int MaxAnswerBytes = 8 * 1024 * 1024;

    private static readonly HttpClient s_http = CreateHttpClient();
    private static readonly PushKeyGenerator s_keys = new();
    private static readonly object s_defaultGate = new();
    private static TreeDatabase? s_default;

    /// <summary>Creates a client of the server at <paramref name="address"/> (its base address, e.g. http://127.0.0.1:7373/).</summary>
    public TreeDatabase(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (!ServerAddress.TryParse(address.ToString(), out var normalized))
        {
            throw new ArgumentException($"Not an http(s) address: {address}", nameof(address));
        }
        Address = normalized;
    }

    /// <summary>
    /// The process's default database: the one last given to <see cref="ConfigureDefault"/>, else the
    /// server of <see cref="ServerAddress.Resolve(Core.SettingsStore?)"/> without settings.
    /// </summary>
    public static TreeDatabase DefaultInstance
    {
        get
        {
            lock (s_defaultGate)
            {
                return s_default ??= new TreeDatabase(ServerAddress.Resolve((SettingsStore?)null).Uri);
            }
        }
    }

    /// <summary>The database of <paramref name="engine"/>: its own when one was configured for it, else the process's default.</summary>
    public static TreeDatabase For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.Find<TreeDatabase>() ?? DefaultInstance;
    }

    /// <summary>Gives <paramref name="engine"/> a database of its own at <paramref name="address"/> (a second game in the same process).</summary>
    public static TreeDatabase ConfigureFor(Engine engine, Uri address)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var database = new TreeDatabase(address);
        engine.Services.Set(database);
        return database;
    }

    /// <summary>The server's base address.</summary>
    public Uri Address { get; }

    /// <summary>How long a read or write waits for its answer before it fails.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>The root of the tree.</summary>
    public DatabaseReference RootReference => new(this, TreePath.Root);

    internal PushKeyGenerator Keys => s_keys;

    /// <summary>Makes the database at <paramref name="address"/> the default one; later default requests go there.</summary>
    public static TreeDatabase ConfigureDefault(Uri address)
    {
        var database = new TreeDatabase(address);
        lock (s_defaultGate)
        {
            s_default = database;
        }
        return database;
    }

    /// <summary>Forgets the configured default (tests and shutdown).</summary>
    public static void ResetDefault()
    {
        lock (s_defaultGate)
        {
            s_default = null;
        }
    }

    /// <summary>
    /// Checks that the default database's server answers and speaks our protocol. Never throws;
    /// answers within <see cref="DependencyCheckTimeout"/> either way.
    /// </summary>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync() => DefaultInstance.CheckDependenciesAsync();

    /// <summary>
    /// Like <see cref="CheckAndFixDependenciesAsync()"/>; when nothing answers, runs <paramref name="fixNoAnswer"/>
    /// (for example: start the embedded server) and checks once more, all within the same time limit.
    /// </summary>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync(Func<Uri, CancellationToken, Task>? fixNoAnswer) =>
        DefaultInstance.CheckDependenciesAsync(fixNoAnswer);

    /// <summary>A reference to <paramref name="path"/> ("/"-separated keys; "" is the root).</summary>
    public DatabaseReference GetReference(string path) => new(this, TreePath.Parse(path));

    /// <summary>Checks this database's server; see <see cref="CheckAndFixDependenciesAsync()"/>.</summary>
    public async Task<DependencyStatus> CheckDependenciesAsync(Func<Uri, CancellationToken, Task>? fixNoAnswer = null)
    {
        using var limit = new CancellationTokenSource(DependencyCheckTimeout);
        var status = await CheckHealthAsync(limit.Token).ConfigureAwait(false);
        if (status != DependencyStatus.UnavailableNoAnswer || fixNoAnswer is null || limit.IsCancellationRequested)
        {
            return status;
        }
        try
        {
            await fixNoAnswer(Address, limit.Token).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // A fix that failed or ran out of time leaves the server unanswered.
            return DependencyStatus.UnavailableNoAnswer;
        }
        return await CheckHealthAsync(limit.Token).ConfigureAwait(false);
    }

    internal Uri UrlOf(TreePath path, string query = "") =>
        new(Address, "db/" + path.ToUrlPath() + ".json" + query);

    internal async Task<DataSnapshot> ReadAsync(DatabaseReference reference, string query, ChildOrder order, CancellationToken cancellationToken)
    {
        var body = await SendAsync(HttpMethod.Get, UrlOf(reference.Path, query), null, cancellationToken).ConfigureAwait(false);
        object? value;
        try
        {
            value = TreeJson.Parse(body);
        }
        catch (JsonException e)
        {
            throw new DatabaseException($"The server's answer to {reference} is not JSON.", (int)HttpStatusCode.OK, e);
        }
        return new DataSnapshot(reference, value, order);
    }

    internal async Task WriteAsync(HttpMethod method, TreePath path, Func<byte[]> body, CancellationToken cancellationToken)
    {
        byte[] json;
        try
        {
            json = body();
        }
        catch (ArgumentException e)
        {
            throw new DatabaseException(e.Message, 0, e);
        }
        await SendAsync(method, UrlOf(path), json, cancellationToken).ConfigureAwait(false);
    }

    private async Task<byte[]> SendAsync(HttpMethod method, Uri url, byte[]? body, CancellationToken cancellationToken)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        limit.CancelAfter(RequestTimeout);
        using var request = new HttpRequestMessage(method, url);
        if (body is not null)
        {
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        }
        try
        {
            using var response = await s_http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            var answer = await ReadBodyAsync(response, limit.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                var status = (int)response.StatusCode;
                throw new DatabaseException($"{method} {url.AbsolutePath} refused ({status}): {ErrorText(answer)}", status, ErrorCode(answer));
            }
            return answer;
        }
        catch (OperationCanceledException e) when (!cancellationToken.IsCancellationRequested)
        {
            throw new DatabaseException($"{method} {url.AbsolutePath}: no answer within {RequestTimeout.TotalSeconds:0.#} s.", 0, e);
        }
        catch (HttpRequestException e)
        {
            throw new DatabaseException($"{method} {url.AbsolutePath}: {e.Message}", 0, e);
        }
    }

    private async Task<DependencyStatus> CheckHealthAsync(CancellationToken cancellationToken)
    {
        byte[] answer;
        try
        {
            using var response = await s_http.GetAsync(new Uri(Address, "health"), HttpCompletionOption.ResponseHeadersRead, cancellationToken).ConfigureAwait(false);
            answer = await ReadBodyAsync(response, cancellationToken).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                return DependencyStatus.UnavailableBadAnswer;
            }
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            return DependencyStatus.UnavailableNoAnswer;
        }
        catch (DatabaseException)
        {
            return DependencyStatus.UnavailableBadAnswer;
        }

        try
        {
            using var document = JsonDocument.Parse(answer);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("service", out var service)
                || service.ValueKind != JsonValueKind.String)
            {
                return DependencyStatus.UnavailableBadAnswer;
            }
            if (service.GetString() != ServiceName)
            {
                return DependencyStatus.UnavailableWrongService;
            }
            if (!root.TryGetProperty("protocol", out var protocol)
                || protocol.ValueKind != JsonValueKind.Number
                || !protocol.TryGetInt32(out var version)
                || version != ProtocolVersion)
            {
                return DependencyStatus.UnavailableWrongProtocolVersion;
            }
            return root.TryGetProperty("status", out var status) && status.ValueKind == JsonValueKind.String && status.GetString() == "ok"
                ? DependencyStatus.Available
                : DependencyStatus.UnavailableBadAnswer;
        }
        catch (JsonException)
        {
            return DependencyStatus.UnavailableBadAnswer;
        }
    }

    private static async Task<byte[]> ReadBodyAsync(HttpResponseMessage response, CancellationToken cancellationToken)
    {
        if (response.Content.Headers.ContentLength is > MaxAnswerBytes)
        {
            throw new DatabaseException($"The server's answer is larger than {MaxAnswerBytes} bytes.", (int)response.StatusCode);
        }
        await using var stream = await response.Content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancellationToken).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxAnswerBytes)
            {
                throw new DatabaseException($"The server's answer is larger than {MaxAnswerBytes} bytes.", (int)response.StatusCode);
            }
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    private static string? ErrorCode(byte[] answer)
    {
        try
        {
            using var document = JsonDocument.Parse(answer);
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("code", out var code)
                && code.ValueKind == JsonValueKind.String
                ? code.GetString()
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string ErrorText(byte[] answer)
    {
        try
        {
            using var document = JsonDocument.Parse(answer);
            if (document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("error", out var error)
                && error.ValueKind == JsonValueKind.String)
            {
                return error.GetString() ?? "no reason given";
            }
        }
        catch (JsonException)
        {
        }
        return answer.Length == 0 ? "no reason given" : "no readable reason";
    }

    private static HttpClient CreateHttpClient()
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(3),
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
            // The game talks to its own server directly, never through a proxy taken from the environment.
            UseProxy = false,
            AllowAutoRedirect = false,
        };
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
