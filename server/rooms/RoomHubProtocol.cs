using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.ExceptionServices;
using System.Text.Json;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace Versefold.Server.Rooms;

/// <summary>
/// SignalR's JSON protocol with two additions: every message it parses counts as the connection's sign of life
/// (<see cref="SilenceWatch"/>), and an invocation nested deeper than <see cref="RoomLimits.MaxJsonDepth"/> is
/// refused like one whose arguments do not bind, instead of closing the connection as the JSON reader's own
/// depth limit would.
/// </summary>
internal sealed class RoomHubProtocol : IHubProtocol
{
    private const byte RecordSeparator = 0x1e;
    private const int InvocationType = 1;

    private static readonly JsonReaderOptions ScanOptions = new() { MaxDepth = RoomLimits.MaxMessageBytes };

    private readonly IHubProtocol _inner;
    private readonly SilenceWatch _watch;

    public RoomHubProtocol(IHubProtocol inner, SilenceWatch watch)
    {
        _inner = inner;
        _watch = watch;
    }

    public string Name => _inner.Name;

    public int Version => _inner.Version;

    public TransferFormat TransferFormat => _inner.TransferFormat;

    public bool IsVersionSupported(int version) => _inner.IsVersionSupported(version);

    public ReadOnlyMemory<byte> GetMessageBytes(HubMessage message) => _inner.GetMessageBytes(message);

    public void WriteMessage(HubMessage message, IBufferWriter<byte> output) => _inner.WriteMessage(message, output);

    public bool TryParseMessage(ref ReadOnlySequence<byte> input, IInvocationBinder binder, [NotNullWhen(true)] out HubMessage? message)
    {
        if (input.PositionOf(RecordSeparator) is { } end && TooDeep(input.Slice(0, end), out var refusal))
        {
            input = input.Slice(input.GetPosition(1, end));
            message = refusal;
            _watch.Touch();
            return true;
        }

        if (!_inner.TryParseMessage(ref input, binder, out message))
        {
            // A record of a type the protocol does not know is not a sign of life.
            return false;
        }

        _watch.Touch();
        return true;
    }

    /// <summary>An invocation nested too deep, as the binding failure to answer it with; other records go to the protocol.</summary>
    private static bool TooDeep(ReadOnlySequence<byte> payload, [NotNullWhen(true)] out HubMessage? refusal)
    {
        refusal = null;
        if (!MayBeDeep(payload))
        {
            return false;
        }

        var reader = new Utf8JsonReader(payload, ScanOptions);
        string? invocationId = null;
        string? target = null;
        var type = -1;
        var deepest = 0;
        try
        {
            while (reader.Read())
            {
                deepest = Math.Max(deepest, reader.CurrentDepth + (reader.TokenType is JsonTokenType.StartArray or JsonTokenType.StartObject ? 1 : 0));
                if (reader.CurrentDepth != 1 || reader.TokenType != JsonTokenType.PropertyName)
                {
                    continue;
                }

                var name = reader.GetString();
                if (!reader.Read())
                {
                    return false;
                }

                deepest = Math.Max(deepest, reader.CurrentDepth + (reader.TokenType is JsonTokenType.StartArray or JsonTokenType.StartObject ? 1 : 0));
                switch (name)
                {
                    case "type" when reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var number):
                        type = number;
                        break;
                    case "invocationId" when reader.TokenType == JsonTokenType.String:
                        invocationId = reader.GetString();
                        break;
                    case "target" when reader.TokenType == JsonTokenType.String:
                        target = reader.GetString();
                        break;
                }
            }
        }
        catch (JsonException)
        {
            // Not JSON at all: the protocol's own error stands.
            return false;
        }

        if (deepest <= RoomLimits.MaxJsonDepth || type != InvocationType || target is null)
        {
            return false;
        }

        var error = new InvalidDataException($"Arguments are nested deeper than {RoomLimits.MaxJsonDepth} levels.");
        refusal = new InvocationBindingFailureMessage(invocationId, target, ExceptionDispatchInfo.Capture(error));
        return true;
    }

    /// <summary>Fewer brackets than the depth limit cannot nest past it; most messages stop here.</summary>
    private static bool MayBeDeep(ReadOnlySequence<byte> payload)
    {
        var opened = 0;
        foreach (var segment in payload)
        {
            var span = segment.Span;
            opened += span.Count((byte)'[') + span.Count((byte)'{');
            if (opened > RoomLimits.MaxJsonDepth)
            {
                return true;
            }
        }

        return false;
    }
}
