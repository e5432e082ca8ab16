using System.Net;
using System.Net.Http.Headers;
using Versefold.Platform.Core;

namespace Versefold.Platform.Http;

/// <summary>
/// One HTTP request over the process's shared client. It runs on worker threads; <see cref="IsDone"/>
/// turns true when it ends, so a routine can wait for it frame by frame and read the result on the
/// main thread. A request that could not be sent or answered (bad address, no connection, a body
/// over <see cref="MaxResponseBytes"/>) ends with <see cref="IsNetworkError"/> and an <see cref="Error"/>
/// text; an answer with an error status is not a network error.
/// </summary>
public sealed class WebRequest : IWaitInstruction, IDisposable
{
    /// <summary>Largest response body read (16 MiB); a larger one is a network error.</summary>
    public const int MaxResponseBytes = 16 * 1024 * 1024;

    private static readonly HttpClient Client = CreateClient();

    private readonly HttpRequestMessage _message;
    private readonly CancellationTokenSource _cancel = new();
    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private volatile bool _done;
    private string? _error;
    private bool _started;

    private WebRequest(HttpMethod method, string url, HttpContent? content, string? invalidUrl)
    {
        Url = url;
        _message = new HttpRequestMessage(method, invalidUrl == null ? url : "http://invalid.invalid/") { Content = content };
        if (invalidUrl != null)
        {
            Fail(invalidUrl);
        }
    }

    public string Url { get; }

    public bool IsDone => _done;

    public bool IsNetworkError { get; private set; }

    /// <summary>Why the request failed; null when it did not.</summary>
    public string? Error => _error;

    /// <summary>The answer's status code; 0 without an answer.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The answer's body; empty without an answer.</summary>
    public byte[] Bytes { get; private set; } = [];

    /// <summary>The body as UTF-8 text (or the charset the answer names).</summary>
    public string Text { get; private set; } = string.Empty;

    bool IWaitInstruction.KeepWaiting => !_done;

    public static WebRequest Get(string url) => new(HttpMethod.Get, url, null, CheckUrl(url));

    /// <summary>A POST of form fields, URL-encoded, in the order given.</summary>
    public static WebRequest Post(string url, IEnumerable<KeyValuePair<string, string>> form)
    {
        ArgumentNullException.ThrowIfNull(form);
        return new WebRequest(HttpMethod.Post, url, new FormUrlEncodedContent(form.ToList()), CheckUrl(url));
    }

    /// <summary>Sets a request header; a later value for the same name replaces the earlier one.</summary>
    public void SetRequestHeader(string name, string value)
    {
        if (_started)
        {
            throw new InvalidOperationException("The request has been sent.");
        }

        if (string.IsNullOrEmpty(name) || name.AsSpan().IndexOfAny("\r\n: ") >= 0 || (value ?? string.Empty).AsSpan().IndexOfAny('\r', '\n') >= 0)
        {
            Fail($"Invalid header: {name}");
            return;
        }

        _headers[name] = value ?? string.Empty;
    }

    /// <summary>Starts the request; <see cref="IsDone"/> tells when it has ended.</summary>
    public WebRequest Send()
    {
        if (_started)
        {
            return this;
        }

        _started = true;
        if (_done)
        {
            return this;
        }

        try
        {
            ApplyHeaders();
        }
        catch (FormatException e)
        {
            Fail("Invalid header: " + e.Message);
            return this;
        }

        _ = RunAsync();
        return this;
    }

    /// <summary>Stops a request still under way; its result is then a network error.</summary>
    public void Dispose()
    {
        if (!_done)
        {
            _cancel.Cancel();
        }

        _message.Dispose();
    }

    private static string? CheckUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? null
            : $"Invalid URL: {url}";

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(15),
            AutomaticDecompression = DecompressionMethods.All,
        };
        return new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(100) };
    }

    private void ApplyHeaders()
    {
        foreach (var (name, value) in _headers)
        {
            if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
            {
                // A content header: a GET carries it on an empty body.
                _message.Content ??= new ByteArrayContent([]);
                _message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(value);
            }
            else if (!_message.Headers.TryAddWithoutValidation(name, value))
            {
                _message.Content ??= new ByteArrayContent([]);
                _message.Content.Headers.Remove(name);
                _message.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }
    }

    private async Task RunAsync()
    {
        try
        {
            using var response = await Client.SendAsync(_message, HttpCompletionOption.ResponseHeadersRead, _cancel.Token).ConfigureAwait(false);
            StatusCode = (int)response.StatusCode;
            if (response.Content.Headers.ContentLength > MaxResponseBytes)
            {
                Fail($"Response body too large (over {MaxResponseBytes} bytes)");
                return;
            }

            await using var body = await response.Content.ReadAsStreamAsync(_cancel.Token).ConfigureAwait(false);
            using var copy = new MemoryStream();
            var buffer = new byte[81920];
            int read;
            while ((read = await body.ReadAsync(buffer, _cancel.Token).ConfigureAwait(false)) > 0)
            {
                if (copy.Length + read > MaxResponseBytes)
                {
                    Fail($"Response body too large (over {MaxResponseBytes} bytes)");
                    return;
                }

                copy.Write(buffer, 0, read);
            }

            Bytes = copy.ToArray();
            Text = Decode(Bytes, response.Content.Headers.ContentType?.CharSet);
            _done = true;
        }
        catch (OperationCanceledException) when (_cancel.IsCancellationRequested)
        {
            Fail("Request aborted");
        }
        catch (OperationCanceledException)
        {
            Fail("Request timeout");
        }
        catch (HttpRequestException e)
        {
            Fail(e.Message);
        }
        catch (IOException e)
        {
            Fail(e.Message);
        }
        catch (ObjectDisposedException)
        {
            Fail("Request aborted");
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or ArgumentException)
        {
            // Whatever else the client refuses still ends the request, so nobody waits for it forever.
            Fail(e.Message);
        }
    }

    private static string Decode(byte[] bytes, string? charset)
    {
        var encoding = System.Text.Encoding.UTF8;
        if (!string.IsNullOrEmpty(charset))
        {
            try
            {
                encoding = System.Text.Encoding.GetEncoding(charset.Trim('"'));
            }
            catch (ArgumentException)
            {
                // An unknown charset is read as UTF-8.
            }
        }

        return encoding.GetString(bytes);
    }

    private void Fail(string error)
    {
        _error = error;
        IsNetworkError = true;
        Bytes = [];
        Text = string.Empty;
        _done = true;
    }
}
