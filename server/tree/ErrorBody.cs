using System.Text.Json.Serialization;

namespace Versefold.Server.Tree;

/// <summary>The body of every refusal.</summary>
public sealed record ErrorBody([property: JsonPropertyName("error")] string Error, [property: JsonPropertyName("code")] string Code);

/// <summary>Serializer metadata for <see cref="ErrorBody"/>.</summary>
[JsonSerializable(typeof(ErrorBody))]
internal sealed partial class ErrorBodyContext : JsonSerializerContext;
