/*
 * Checks how a message sent by name finds methods on an object's components, what its return value
 * means, and how messages from other threads arrive. Receiver records what it got, including from
 * private and overloaded methods, while Plain counts a single internal method to show that several
 * components are served. Direct sends act at once; posted ones wait for the next step.
 */
using Lumen.Tests.Support;

namespace Lumen.Tests.Core;

public sealed class MessageTests : IDisposable
{
    private readonly Engine _engine = new();

    public void Dispose() => _engine.Dispose();

    private sealed class Receiver : Behaviour
    {
        public List<string> Got = [];
        public void Ping() => Got.Add("Ping()");
        /// <summary>
        /// A set, so a single element at the end proves that all deliveries ran on one thread.
        /// </summary>
        public HashSet<int> Threads = [];
        private void OnNative(string text)
        {
            Got.Add("OnNative:" + text);
            Threads.Add(Environment.CurrentManagedThreadId);
        }
        /// <summary>
        /// This overload and the next share a name, so the argument decides which one runs.
        /// </summary>
        private void Count(int n) => Got.Add("Count:" + n);
        private void Count() => Got.Add("Count()");
        public void Fail(string _) => throw new InvalidOperationException("handler broke");
    }

    private sealed class Plain : Component
    {
        public int Pings;
        internal void Ping() => Pings++;
    }

    /// <summary>
    /// Rows hold a method name, an argument and the expected record. An argument that does not fit
    /// falls back to the overload without parameters: 4.0 converts to the int 4, but 4.5 is not
    /// whole and 1e12 exceeds the int range, so both give "Count()".
    /// </summary>
    public static TheoryData<string, object?, string[]> Sends() => new()
    {
        { "Ping", null, ["Ping()"] },
        { "Ping", "ignored", ["Ping()"] },
        { "OnNative", "hello", ["OnNative:hello"] },
        { "Count", 3, ["Count:3"] },
        { "Count", null, ["Count()"] },
        { "Count", "not a number", ["Count()"] },
        { "Count", 4.0, ["Count:4"] },
        { "Count", 4.5, ["Count()"] },
        { "Count", 1e12, ["Count()"] },
        { "Missing", "x", [] },
    };

    [Theory]
    [MemberData(nameof(Sends))]
    public void A_message_reaches_public_and_private_methods_by_name(string method, object? argument, string[] expected)
    {
        var o = new SceneObject("O");
        var r = o.AddComponent<Receiver>();
        var plain = o.AddComponent<Plain>();
        var delivered = o.SendMessage(method, argument);
        Assert.Equal(expected, r.Got);
        // The return value tells whether a component had a matching method.
        Assert.Equal(expected.Length > 0, delivered);
        Assert.Equal(method == "Ping" ? 1 : 0, plain.Pings);
    }

    [Fact]
    public void Every_component_with_the_method_gets_it_even_when_disabled_but_not_on_inactive_objects()
    {
        var o = new SceneObject("O");
        var r = o.AddComponent<Receiver>();
        var p = o.AddComponent<Plain>();
        r.Enabled = false;
        o.SendMessage("Ping");
        Assert.Equal(["Ping()"], r.Got);
        Assert.Equal(1, p.Pings);
        o.SetActive(false);
        // An inactive object delivers to none of its components and reports false, whereas a
        // disabled component on an active object was still reached above.
        Assert.False(o.SendMessage("Ping"));
        Assert.Equal(1, p.Pings);
    }

    [Theory]
    [InlineData("Destroy", null)]
    [InlineData("StopAllTasks", null)]
    [InlineData("OnDisabled", null)]
    [InlineData("set_Enabled", false)]
    [InlineData("ToString", null)]
    public void Engine_base_methods_and_accessors_are_not_receivers(string method, object? argument)
    {
        var o = new SceneObject("O");
        var r = o.AddComponent<Receiver>();
        Assert.False(o.SendMessage(method, argument));
        // Destruction is deferred to the end of a frame, so without this step a Destroy that had
        // been called by mistake would not show in IsDestroyed.
        _engine.Step(0.01f);
        Assert.False(r.IsDestroyed);
        Assert.True(r.Enabled);
    }

    [Fact]
    public void A_throwing_receiver_is_logged_and_the_others_still_get_the_message()
    {
        using var logs = new LogCapture();
        var o = new SceneObject("O");
        o.AddComponent<Receiver>();
        var second = o.AddComponent<Receiver>();
        // Both receivers throw, yet the send still counts as delivered; the exceptions go to the
        // log, one for each receiver.
        Assert.True(o.SendMessage("Fail", "x"));
        Assert.Equal(2, logs.Exceptions.Count(e => e.Message.Contains("handler broke") && e.Message.Contains("Fail")));
        o.SendMessage("Ping");
        Assert.Equal(["Ping()"], second.Got);
    }

    [Fact]
    public void Posted_messages_from_other_threads_are_delivered_on_the_main_thread_at_the_next_frame()
    {
        using var logs = new LogCapture();
        var target = new SceneObject("[PluginManager]");
        var r = target.AddComponent<Receiver>();
        var mainThread = Environment.CurrentManagedThreadId;
        // Each thread gets its own i from Select, so its 25 messages carry a distinct prefix.
        var threads = Enumerable.Range(0, 4).Select(i => new Thread(() =>
        {
            for (var k = 0; k < 25; k++) _engine.PostMessage("[PluginManager]", "OnNative", $"{i}:{k}");
        })).ToList();
        threads.ForEach(t => t.Start());
        // Waiting for the senders ensures that all 100 messages are queued before the step
        // delivers them.
        threads.ForEach(t => t.Join());
        // Posting to an unknown name does not fail here; it leads to one warning in the log.
        _engine.PostMessage("[Nobody]", "OnNative", "lost");
        Assert.Empty(r.Got);
        _engine.Step(0.01f);
        Assert.Equal(100, r.Got.Count);
        // Checks that one sender's messages keep their order. The order between threads depends on
        // scheduling and is not checked.
        Assert.Equal(Enumerable.Range(0, 25).Select(k => $"OnNative:2:{k}"), r.Got.Where(g => g.StartsWith("OnNative:2:")));
        Assert.Single(logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("[Nobody]"));
        Assert.Equal([mainThread], r.Threads);
    }
}
