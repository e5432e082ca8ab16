/*
 * Checks the static message hub, which delivers sends to callbacks registered by name, by message
 * type or by both. Listeners write to a list owned by the test, so its content shows who was
 * called, how often and in what order. The registrations are static and outlive a test instance,
 * so they are reset both before and after each test. The last two tests cover the diagnostic hook,
 * which reports deliveries only while the development switch is on.
 */
using Versefold.Platform.Core;
using Versefold.Toolkit.Core.Messages;

namespace Versefold.Toolkit.Tests.Core.Messages;

public sealed class MessageTests : IDisposable
{
    private readonly List<string> _calls = new();

    public MessageTests()
    {
        // Starts from an empty registry even if code outside this class left registrations behind.
        Message.ResetForTests();
    }

    public void Dispose()
    {
        Message.ResetForTests();
        // The switch is static too, and one test turns it on, so it is put back here.
        Message.IsDevelopment = false;
    }

    /// <summary>
    /// A real class with named methods, because removal compares target and method, and the
    /// diagnostic hook reports the handler's type and method name.
    /// </summary>
    private sealed class Listener
    {
        private readonly List<string> _calls;
        private readonly string _name;

        public Listener(List<string> calls, string name)
        {
            _calls = calls;
            _name = name;
        }

        public void OnPing() => _calls.Add(_name);

        public void OnScore(CustomSingleMessage<int> message) => _calls.Add($"{_name}:{message.Value}");
    }

    /// <summary>
    /// Its own type derived from the generic message, used to show that a subclass can serve as a
    /// payload type.
    /// </summary>
    private sealed class Moved : CustomDoubleMessage<int, int>
    {
    }

    [Fact]
    public void TwoRegistrationsOfOneCallbackAreCalledTwiceUntilOneIsRemoved()
    {
        var listener = new Listener(_calls, "a");
        Message.AddListener("ping", listener.OnPing);
        // Each mention of listener.OnPing creates a new delegate object. Removal below still finds
        // a registration, since delegates are equal when target and method are equal.
        Message.AddListener("ping", listener.OnPing);

        Message.Send("ping");
        Assert.Equal(new[] { "a", "a" }, _calls);

        // Takes away one of the two equal registrations, not both.
        Message.RemoveListener("ping", listener.OnPing);
        _calls.Clear();
        Message.Send("ping");
        Assert.Equal(new[] { "a" }, _calls);
    }

    [Fact]
    public void RemovingTheSameMethodOnAnotherTargetRemovesNothing()
    {
        var a = new Listener(_calls, "a");
        var b = new Listener(_calls, "b");
        Message.AddListener("ping", a.OnPing);

        // Same method but another target, so the delegates are unequal and the registration of a
        // stays.
        Message.RemoveListener("ping", b.OnPing);
        Message.Send("ping");

        Assert.Equal(new[] { "a" }, _calls);
    }

    [Fact]
    public void ListenersAreCalledInRegistrationOrderAndOnlyForTheirName()
    {
        // The listener for "pong" is registered between the two for "ping", so the result proves
        // both the filter by name and the order.
        Message.AddListener("ping", new Listener(_calls, "first").OnPing);
        Message.AddListener("pong", new Listener(_calls, "other").OnPing);
        Message.AddListener("ping", new Listener(_calls, "second").OnPing);

        Message.Send("ping");

        Assert.Equal(new[] { "first", "second" }, _calls);
    }

    [Fact]
    public void SendingOrRemovingWithoutListenersDoesNothing()
    {
        Message.Send("nobody");
        Message.RemoveListener("nobody", () => { });
        // Sending an unknown name or type and removing from an unknown name must all pass without
        // an exception.
        Message.Send<CustomSingleMessage<int>>(new CustomSingleMessage<int> { Value = 1 });
        Assert.Empty(_calls);
    }

    [Fact]
    public void TypedAndTypelessRegistrationsNeverShareAKey()
    {
        var listener = new Listener(_calls, "l");
        // Three registrations that differ only in their key: name alone, name with type, and type
        // alone. Each send below must reach exactly one of them.
        Message.AddListener("score", listener.OnPing);
        Message.AddListener<CustomSingleMessage<int>>("score", listener.OnScore);
        Message.AddListener<CustomSingleMessage<int>>(listener.OnScore);

        Message.Send("score");
        Assert.Equal(new[] { "l" }, _calls);

        _calls.Clear();
        Message.Send("score", new CustomSingleMessage<int> { Value = 3 });
        Assert.Equal(new[] { "l:3" }, _calls);

        _calls.Clear();
        // Without a name only the registration by type alone answers; the one under "score" for
        // the same type stays silent.
        Message.Send(new CustomSingleMessage<int> { Value = 4 });
        Assert.Equal(new[] { "l:4" }, _calls);
    }

    [Fact]
    public void TypedMessagesOfDifferentPayloadTypesStayApart()
    {
        var moves = new List<(int, int)>();
        // Both listeners use the name "go", so only the message type can tell them apart.
        Message.AddListener<Moved>("go", m => moves.Add((m.Value1, m.Value2)));
        Message.AddListener<CustomSingleMessage<int>>("go", m => _calls.Add("single"));

        Message.Send("go", new Moved { Value1 = 2, Value2 = 5 });

        Assert.Equal(new[] { (2, 5) }, moves);
        Assert.Empty(_calls);
    }

    [Fact]
    public void RemovingATypedCallbackTakesOnlyItsFirstRegistration()
    {
        var listener = new Listener(_calls, "l");
        Message.AddListener<CustomSingleMessage<int>>(listener.OnScore);
        Message.AddListener<CustomSingleMessage<int>>(listener.OnScore);
        // One of two equal registrations goes, so the send below is recorded once rather than
        // twice.
        Message.RemoveListener<CustomSingleMessage<int>>(listener.OnScore);

        Message.Send(new CustomSingleMessage<int> { Value = 1 });

        Assert.Equal(new[] { "l:1" }, _calls);
    }

    [Fact]
    public void AnAbsentCallbackIsRefusedWithAnError()
    {
        using var host = new HeadlessHost();

        // Null is refused with a logged error instead of an exception. Nothing is registered, so
        // the two sends that follow have no null callback to run into.
        Message.AddListener("ping", null!);
        Message.AddListener<CustomSingleMessage<int>>(null!);
        Message.Send("ping");
        Message.Send(new CustomSingleMessage<int> { Value = 1 });

        Assert.Equal(
            new[] { "Failed to add Message Listener because the given callback is null!", "Failed to add Message Listener because the given callback is null!" },
            host.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void AListenerThatThrowsStopsTheRestOfTheSend()
    {
        // Send does not catch: the exception reaches the sender unchanged, and listeners
        // registered later are skipped for that send.
        Message.AddListener("boom", () => throw new InvalidOperationException("listener"));
        Message.AddListener("boom", new Listener(_calls, "after").OnPing);

        var error = Assert.Throws<InvalidOperationException>(() => Message.Send("boom"));

        Assert.Equal("listener", error.Message);
        Assert.Empty(_calls);
    }

    [Fact]
    public void DiagnosticHookTellsOfEachDeliveryInDevelopment()
    {
        var seen = new List<(Type? Caller, Type? Handler, Type Message, string Name, string Method)>();
        // The hook needs both the switch and a callback in OnMessageHandle.
        Message.IsDevelopment = true;
        Message.OnMessageHandle = (caller, handler, type, name, method) => seen.Add((caller, handler, type, name, method));
        var listener = new Listener(_calls, "l");
        Message.AddListener("ping", listener.OnPing);
        Message.AddListener<CustomSingleMessage<int>>("score", listener.OnScore);

        Message.Send("ping");
        Message.Send("score", new CustomSingleMessage<int> { Value = 1 });

        Assert.Equal(2, seen.Count);
        // The caller is the class that called Send, here the test itself, and the handler is the
        // class of the listener. A send without a payload reports typeof(Message) as its message
        // type; a typed one reports the payload's type.
        Assert.Equal((typeof(MessageTests), typeof(Listener), typeof(Message), "ping", nameof(Listener.OnPing)), seen[0]);
        Assert.Equal((typeof(MessageTests), typeof(Listener), typeof(CustomSingleMessage<int>), "score", nameof(Listener.OnScore)), seen[1]);
    }

    [Fact]
    public void DiagnosticHookStaysSilentOutsideDevelopment()
    {
        var seen = 0;
        // Set explicitly so that the result does not depend on the default.
        Message.IsDevelopment = false;
        Message.OnMessageHandle = (_, _, _, _, _) => seen++;
        Message.AddListener("ping", new Listener(_calls, "l").OnPing);

        Message.Send("ping");

        Assert.Equal(0, seen);
        // The delivery itself still happens; only the report to the hook is left out.
        Assert.Single(_calls);
    }
}
