using Versefold.Platform.Core;
using System.Diagnostics;
using Versefold.Toolkit.Core.Extensions;

namespace Versefold.Toolkit.Core.Messages;

/// <summary>
/// A static message bus: listeners register callbacks under a message name and a send calls each of them,
/// in registration order. Instances exist only as payloads (see <see cref="CustomMessage"/>).
/// It is process-wide on purpose, as its surface names no engine: no game of this app sends or listens on it,
/// and a game that did would hear every game of the process.
/// </summary>
public class Message
{
    /// <summary>Prefix of the keys of messages without payload.</summary>
    public const string TypelessMessagePrefix = "typeless ";

    private const string TypedMessagePrefix = "typed ";
    private const char TypedNameSeparator = '|';

    private static readonly Dictionary<string, List<Delegate>> handlers = new();

    /// <summary>Creates a payload.</summary>
    protected Message()
    {
    }

    /// <summary>Tells of one delivery: sender, listener's owner, message type, name and listener method.</summary>
    public delegate void OnMessageHandleDelegate(
        Type? callerType, Type? handlerType, Type messageType, string messageName, string handlerMethodName);

    /// <summary>Diagnostic hook called before each delivery while <see cref="IsDevelopment"/> holds.</summary>
    public static OnMessageHandleDelegate? OnMessageHandle { get; set; }

    /// <summary>True in development builds: only then are senders traced for <see cref="OnMessageHandle"/>.</summary>
    public static bool IsDevelopment { get; set; } =
#if DEBUG
        true;
#else
        false;
#endif

    /// <summary>Registers a callback for the message without payload.</summary>
    public static void AddListener(string messageName, Action callback) =>
        RegisterListener(TypelessKey(messageName), callback);

    /// <summary>Removes the first registration of the callback for the message without payload.</summary>
    public static void RemoveListener(string messageName, Action callback) =>
        UnregisterListener(TypelessKey(messageName), callback);

    /// <summary>Calls every callback registered for the message without payload.</summary>
    public static void Send(string messageName) => SendMessage<Message>(TypelessKey(messageName), null);

    /// <summary>Registers a callback for payloads of type <typeparamref name="T"/>.</summary>
    public static void AddListener<T>(Action<T> callback)
        where T : Message =>
        RegisterListener(TypedKey<T>(string.Empty), callback);

    /// <summary>Registers a callback for payloads of type <typeparamref name="T"/> sent under a name.</summary>
    public static void AddListener<T>(string messageName, Action<T> callback)
        where T : Message =>
        RegisterListener(TypedKey<T>(messageName), callback);

    /// <summary>Removes the first registration of a typed callback.</summary>
    public static void RemoveListener<T>(Action<T> callback)
        where T : Message =>
        UnregisterListener(TypedKey<T>(string.Empty), callback);

    /// <summary>Removes the first registration of a typed callback under a name.</summary>
    public static void RemoveListener<T>(string messageName, Action<T> callback)
        where T : Message =>
        UnregisterListener(TypedKey<T>(messageName), callback);

    /// <summary>Delivers the payload to the typed callbacks.</summary>
    public static void Send<T>(T payload)
        where T : Message =>
        SendMessage(TypedKey<T>(string.Empty), payload);

    /// <summary>Delivers the payload to the typed callbacks registered under the name.</summary>
    public static void Send<T>(string messageName, T payload)
        where T : Message =>
        SendMessage(TypedKey<T>(messageName), payload);

    /// <summary>Forgets every listener; for tests that need a clean bus.</summary>
    internal static void ResetForTests()
    {
        handlers.Clear();
        OnMessageHandle = null;
    }

    private static string TypelessKey(string messageName) => TypelessMessagePrefix + messageName;

    private static string TypedKey<T>(string messageName) =>
        TypedMessagePrefix + (typeof(T).FullName ?? typeof(T).Name) + TypedNameSeparator + messageName;

    private static string NameOfKey(string key)
    {
        if (key.StartsWith(TypelessMessagePrefix, StringComparison.Ordinal))
        {
            return key[TypelessMessagePrefix.Length..];
        }

        var separator = key.IndexOf(TypedNameSeparator, StringComparison.Ordinal);
        return separator < 0 ? key : key[(separator + 1)..];
    }

    private static void RegisterListener(string key, Delegate? callback)
    {
        if (callback is null)
        {
            Log.Error("Failed to add Message Listener because the given callback is null!");
            return;
        }

        if (!handlers.TryGetValue(key, out var list))
        {
            list = new List<Delegate>();
            handlers.Add(key, list);
        }

        list.Add(callback);
    }

    private static void UnregisterListener(string key, Delegate? callback)
    {
        if (callback is null || !handlers.TryGetValue(key, out var list))
        {
            return;
        }

        // Delegate equality is the same method on the same target; only the first registration goes.
        list.Remove(callback);
    }

    private static void SendMessage<T>(string key, T? payload)
        where T : Message
    {
        if (!handlers.TryGetValue(key, out var list))
        {
            return;
        }

        var hook = IsDevelopment ? OnMessageHandle : null;
        var callerType = hook is null ? null : FindCallerType();
        var messageName = NameOfKey(key);
        foreach (var callback in list)
        {
            if (callback is not Action<T> && callback is not Action)
            {
                continue;
            }

            hook?.Invoke(callerType, callback.Target?.GetType() ?? callback.Method.DeclaringType, typeof(T), messageName, callback.Method.Name);
            if (typeof(T) == typeof(Message) || callback is Action)
            {
                ((Action)callback)();
            }
            else
            {
                ((Action<T>)callback)(payload!);
            }
        }
    }

    // The first frame outside the bus is the sender.
    private static Type? FindCallerType()
    {
        var frames = new StackTrace().GetFrames();
        foreach (var frame in frames)
        {
            var type = frame.GetMethod()?.DeclaringType;
            if (type is not null && type != typeof(Message))
            {
                return type;
            }
        }

        return null;
    }
}
