/*
 * Checks the Util functions that list and clear event handlers by name, then those that send
 * analytics events and the interstitial switch to the Android activity. The event tests use Source
 * and DerivedSource, which expose their handler state without going through Util, so that a clear
 * can be confirmed independently. The sending tests start on a desktop fixture and swap it through
 * OnAndroid where the recording bridge has to show the call. Source.Shared is static and has to be
 * emptied after use.
 */
using HostKit.Boot;
using HostKit.Platform;
using HostKit.Tests.Platform.Support;
using Lumen;

namespace HostKit.Tests.Foundation;

/// <summary>Clearing and listing named events of host objects, analytics events from scripts, the interstitial switch.</summary>
public sealed class UtilEventTests : IDisposable
{
    /// <summary>
    /// Not readonly, because some tests replace the fixture halfway; Dispose releases whichever one
    /// is held last.
    /// </summary>
    private PlatformFixture _f = new(AppPlatform.Desktop, withBridge: false);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Offers one event of each kind the lookup has to deal with: public, private with an argument,
    /// static, and one with its own accessors.
    /// </summary>
    private class Source
    {
        public event Action? Opened;
        private event Action<int>? Counted;
        public static event Action? Shared;
        private Action? _custom;

        /// <summary>
        /// The handlers are kept in _custom, so there is no field named Custom, whereas a
        /// field-like event such as Opened has a backing field of its own name.
        /// </summary>
        public event Action? Custom
        {
            add => _custom += value;
            remove => _custom -= value;
        }

        public void AddCounted(Action<int> h) => Counted += h;

        public int CountedHandlers => Counted?.GetInvocationList().Length ?? 0;

        public void Raise() => Opened?.Invoke();

        /// <summary>
        /// C# lets only the declaring class assign an event, so the reset has to live here.
        /// </summary>
        public static void ClearShared() => Shared = null;

        public static void RaiseShared() => Shared?.Invoke();
    }

    /// <summary>
    /// Own is declared here and Opened in the base class, which lets a test tell the two levels
    /// apart.
    /// </summary>
    private sealed class DerivedSource : Source
    {
        public event Action? Own;

        public bool HasOwn => Own is not null;
    }

    [Fact]
    public void Handlers_are_listed_in_order_and_cleared_by_name()
    {
        var s = new Source();
        var calls = new List<string>();
        Action a = () => calls.Add("a");
        Action b = () => calls.Add("b");
        s.Opened += a;
        s.Opened += b;
        s.AddCounted(_ => { });

        Assert.Equal([a, b], Util.GetObjectEventList(s, "Opened"));
        // Counted is private and takes an argument, so the lookup may depend neither on visibility
        // nor on the delegate type.
        Assert.Single(Util.GetObjectEventList(s, "Counted")!);

        Util.ClearEvents(s, "Opened");
        s.Raise();
        Assert.Empty(calls);
        // An event without handlers gives null, not an empty list. Counted keeps its handler,
        // since clearing goes by name.
        Assert.Null(Util.GetObjectEventList(s, "Opened"));
        Assert.Equal(1, s.CountedHandlers);

        Util.ClearEvents(s, "Counted");
        Assert.Equal(0, s.CountedHandlers);
    }

    /// <summary>
    /// Unknown names, null objects and events without handlers give null when listed, and clearing
    /// a null object or an unknown name must return without throwing.
    /// </summary>
    [Fact]
    public void Unknown_events_empty_events_and_none_are_quiet()
    {
        var s = new Source();
        Assert.Null(Util.GetObjectEventList(s, "Nope"));
        Assert.Null(Util.GetObjectEventList(s, "Opened"));
        Assert.Null(Util.GetObjectEventList(null, "Opened"));
        Util.ClearEvents(null, "Opened");
        Util.ClearEvents(s, "Nope");
        Util.ClearAllEvents(null);
        // An event with hand-written accessors keeps no listable handler field.
        s.Custom += () => { };
        Assert.Null(Util.GetObjectEventList(s, "Custom"));
    }

    [Fact]
    public void Class_wide_events_are_reached_through_an_instance_or_the_type()
    {
        try
        {
            Action h = () => { };
            Source.Shared += h;
            Assert.Equal([h], Util.GetObjectEventList(new Source(), "Shared"));
            Assert.Equal([h], Util.GetObjectEventList(typeof(Source), "Shared"));
            // A type has no instance to read from, so only static events can be found through it.
            Assert.Null(Util.GetObjectEventList(typeof(Source), "Opened"));
            Util.ClearEvents(typeof(Source), "Shared");
            Assert.Null(Util.GetObjectEventList(typeof(Source), "Shared"));
        }
        finally
        {
            // The static event outlives this test, so the handler is removed even when an
            // assertion fails.
            Source.ClearShared();
        }
    }

    [Fact]
    public void ClearAllEvents_clears_what_the_class_declares()
    {
        var d = new DerivedSource();
        d.Own += () => { };
        d.Opened += () => { };
        // Clearing everything stops at the class of the object: Own goes and Opened stays. Listing
        // or clearing by name does reach the base class, as the next lines show.
        Util.ClearAllEvents(d);
        Assert.False(d.HasOwn);
        // Events of the base class are the base class's own.
        Assert.NotNull(Util.GetObjectEventList(d, "Opened"));
        Util.ClearEvents(d, "Opened");
        Assert.Null(Util.GetObjectEventList(d, "Opened"));
    }

    [Fact]
    public void Host_events_of_the_plugin_manager_are_reachable()
    {
        var pm = PluginManager.Instance;
        var saved = 0;
        pm.OnImageSaveSuccessed += () => saved++;
        Assert.Single(Util.GetObjectEventList(pm, "OnImageSaveSuccessed")!);
        Util.ClearAllEvents(pm);
        pm.SceneObject.SendMessage("OnSaveImageSuccessed", "");
        Assert.Equal(0, saved);
    }

    /// <summary>
    /// The old fixture is disposed before its successor is built, so two are never alive together
    /// in a test. References taken from the old one must not be used afterwards.
    /// </summary>
    private void OnAndroid()
    {
        _f.Dispose();
        _f = new PlatformFixture(AppPlatform.Android);
    }

    [Fact]
    public void SendEventMap_without_a_table_sends_the_action_label_form_with_an_empty_label()
    {
        OnAndroid();
        // The manager is created first and the record emptied, so that the single call counted
        // below can only come from SendEventMap.
        _ = PluginManager.Instance;
        _f.Bridge.Calls.Clear();
        Util.SendEventMap("home_open", null);
        var call = Assert.Single(_f.Bridge.MethodCalls);
        // The signature stands for two strings and no return value, which tells this form apart
        // from the one that takes a map.
        Assert.Equal(("sendEvent", "(Ljava/lang/String;Ljava/lang/String;)V"), (call.Method, call.Signature));
        Assert.Equal(["home_open", ""], call.Values);
    }

    [Fact]
    public void SendEventMap_with_a_table_sends_its_pairs_and_starts_each_call_with_an_empty_map()
    {
        OnAndroid();
        _ = PluginManager.Instance;
        _f.Bridge.Calls.Clear();
        Util.SendEventMap("level", [new("id", "3"), new("mode", "easy")]);
        Util.SendEventMap("level", [new("id", "4")]);

        // Both maps are read after the second send. The first must still hold its two pairs and
        // the second only id=4; a shared or uncleared map would break one of these.
        var sends = _f.Bridge.MethodCalls.Where(c => c.Method == "sendEventByMap").ToList();
        Assert.Equal(2, sends.Count);
        Assert.Equal([new("id", "3"), new("mode", "easy")], Assert.IsType<List<KeyValuePair<string, string>>>(((HostKit.Platform.JavaObject)sends[0].Values[1]!).Handle));
        Assert.Equal([new("id", "4")], Assert.IsType<List<KeyValuePair<string, string>>>(((HostKit.Platform.JavaObject)sends[1].Values[1]!).Handle));
    }

    [Fact]
    public void SendEventMap_off_device_calls_nothing()
    {
        Util.SendEventMap("e", null);
        Util.SendEventMap("e", [new("k", "v")]);
        Assert.Empty(_f.Bridge.Calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_interstitial_switch_reaches_the_activity_on_Android_only(bool value)
    {
        // On the desktop the call only has to return quietly. The bridge counted below belongs to
        // the new fixture, so this call cannot add to it.
        Util.SendCanShowInterstitialAd(value);

        OnAndroid();
        Util.SendCanShowInterstitialAd(value);
        var call = Assert.Single(_f.Bridge.MethodCalls);
        Assert.Equal((RecordingJavaBridge.ActivityClass, "setCanShowAd", "(Z)V", (object?)value), (call.ClassName, call.Method, call.Signature, call.Values[0]));

        _f.Dispose();
        _f = new PlatformFixture(AppPlatform.iOS);
        Util.SendCanShowInterstitialAd(value);
        Assert.Empty(_f.Bridge.Calls);
    }
}
