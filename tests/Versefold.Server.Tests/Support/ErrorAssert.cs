using System.Text.Json;

namespace Versefold.Server.Tests.Support;

public static class ErrorAssert
{
    /// <summary>Insists on the status and on an {"error": ...} body containing the given words.</summary>
    public static async Task RefusedAsync(HttpResponseMessage response, int status, string words)
    {
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(status == (int)response.StatusCode, $"expected {status}, got {(int)response.StatusCode}: {text}");
        using var document = JsonDocument.Parse(text);
        var message = document.RootElement.GetProperty("error").GetString();
        Assert.Contains(words, message, StringComparison.Ordinal);
    }
}
