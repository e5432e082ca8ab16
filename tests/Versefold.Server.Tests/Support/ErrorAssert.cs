using System.Text.Json;

namespace Versefold.Server.Tests.Support;

public static class ErrorAssert
{
    /// <summary>
    /// Insists on the status and on an {"error": ..., "code": ...} body whose text contains the given words and
    /// whose code is <paramref name="code"/> (any stable code when none is given).
    /// </summary>
    public static async Task RefusedAsync(HttpResponseMessage response, int status, string words, string? code = null)
    {
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(status == (int)response.StatusCode, $"expected {status}, got {(int)response.StatusCode}: {text}");
        using var document = JsonDocument.Parse(text);
        var message = document.RootElement.GetProperty("error").GetString();
        Assert.Contains(words, message, StringComparison.Ordinal);
        var given = document.RootElement.GetProperty("code").GetString();
        if (code is null)
        {
            Assert.Matches("^[a-z]+(-[a-z]+)*$", given);
        }
        else
        {
            Assert.Equal(code, given);
        }
    }
}
