/*
 * Exercises the Util helpers meant for scripts on a desktop fixture without a bridge. The first
 * half feeds values to the conversions, random numbers, identifiers and time strings, pinning down
 * rounding, bounds and the exceptions for bad input. The second half builds small scene trees, log
 * captures and files, and checks what the helpers find or change. Destroying objects takes effect
 * only when the engine is stepped, so those tests run a frame before looking at the result.
 */
using System.Text.RegularExpressions;
using HostKit.Boot;
using HostKit.Tests.Platform.Support;
using Lumen;

namespace HostKit.Tests.Foundation;

/// <summary>The scripts' toolbox: conversions, random numbers, identifiers, time, logging, scene helpers.</summary>
public sealed class UtilScriptTests : IDisposable
{
    private readonly PlatformFixture _f = new(AppPlatform.Desktop, withBridge: false);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The input is first narrowed to a float, and that exact value is rounded. Rounding the
    /// decimal text 2.675 half to even would give 2.68, but the stored float lies just below the
    /// half and gives 2.67.
    /// </summary>
    [Theory]
    [InlineData(2.675, 2.67f)]      // stored as 2.67499995…
    [InlineData(0.045, 0.05f)]      // stored as 0.0450000018…: above the half, although the text's half would go to 0.04
    [InlineData(0.125, 0.12f)]      // exact half: to even
    [InlineData(0.375, 0.38f)]      // exact half: to even
    [InlineData(-0.125, -0.12f)]
    [InlineData(1.005, 1.0f)]       // stored as 1.00499999…
    [InlineData(3.14159, 3.14f)]
    [InlineData(7.0, 7f)]
    public void Float_rounds_the_exact_float_value_to_two_places_half_to_even(double input, float expected)
    {
        Assert.Equal(expected, Util.Float(input));
    }

    [Fact]
    public void Float_accepts_numeric_text_and_integers()
    {
        // Text takes the same route as a number, so "2.675" also ends at 2.67.
        Assert.Equal(2.67f, Util.Float("2.675"));
        Assert.Equal(12f, Util.Float(12L));
        Assert.Throws<FormatException>(() => Util.Float("abc"));
    }

    /// <summary>
    /// Numbers are rounded half to even, not cut off: 3.5 becomes 4 and 2.5 becomes 2.
    /// </summary>
    [Theory]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData(-1.5, -2)]
    [InlineData("42", 42)]
    [InlineData(7L, 7)]
    public void Int_uses_the_general_conversion(object input, int expected) => Assert.Equal(expected, Util.Int(input));

    [Fact]
    public void Int_and_Long_report_bad_input()
    {
        // Text must already be a whole number, although a numeric 1.5 would be rounded. The value
        // 5e9 is above the int limit of 2,147,483,647 but fits in a long.
        Assert.Throws<FormatException>(() => Util.Int("1.5"));
        Assert.Throws<OverflowException>(() => Util.Int(5e9));
        Assert.Equal(5_000_000_000L, Util.Long(5e9));
        Assert.Equal(-12L, Util.Long("-12"));
    }

    [Fact]
    public void RandomInt_excludes_the_maximum()
    {
        Assert.All(Enumerable.Range(0, 500).Select(_ => Util.RandomInt(0, 1)), r => Assert.Equal(0, r));
        // With 2000 draws over three values, missing one of them is practically impossible, so the
        // set shows both that 3 occurs and that 6 does not.
        var seen = Enumerable.Range(0, 2000).Select(_ => Util.RandomInt(3, 6)).ToHashSet();
        Assert.Equal([3, 4, 5], seen.Order());
        // Equal bounds leave an empty range, yet return the bound itself. Reversed bounds throw.
        Assert.Equal(9, Util.RandomInt(9, 9));
        Assert.Throws<ArgumentOutOfRangeException>(() => Util.RandomInt(5, 1));
    }

    [Fact]
    public void Random_stays_within_both_ends()
    {
        Assert.Equal(1.5f, Util.Random(1.5f, 1.5f));
        Assert.All(Enumerable.Range(0, 2000).Select(_ => Util.Random(-2f, 3f)), r => Assert.InRange(r, -2f, 3f));
        // Unlike RandomInt, the float version accepts its bounds in either order.
        Assert.All(Enumerable.Range(0, 200).Select(_ => Util.Random(3f, -2f)), r => Assert.InRange(r, -2f, 3f));
    }

    /// <summary>
    /// Without an underscore the whole text comes back, with one at the end an empty text, and null
    /// stays null.
    /// </summary>
    [Theory]
    [InlineData("user_12_345", "345")]
    [InlineData("abc", "abc")]
    [InlineData("trailing_", "")]
    [InlineData("_lead", "lead")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void Uid_is_the_text_after_the_last_underscore(string? uid, string? expected) => Assert.Equal(expected, Util.Uid(uid));

    [Fact]
    public void GUID_is_36_lowercase_hex_characters_in_groups()
    {
        var a = Util.GUID();
        // The groups add up to 32 digits and four hyphens. The pattern is anchored at both ends
        // and has no capitals, so braces or upper case would fail.
        Assert.Matches(new Regex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$"), a);
        Assert.NotEqual(a, Util.GUID());
    }

    /// <summary>
    /// A tick is 100 ns, so 10,000 ticks make a millisecond: 10,005,000 ticks are 1000.5 ms and
    /// round to the even 1000, while one tick more gives 1001.
    /// </summary>
    [Theory]
    [InlineData(10_005_000L, "1000")]   // 1000.5 ms: half to even
    [InlineData(10_015_000L, "1002")]   // 1001.5 ms
    [InlineData(10_004_999L, "1000")]
    [InlineData(10_005_001L, "1001")]
    [InlineData(0L, "0")]
    public void Time_string_is_milliseconds_since_the_epoch_half_to_even(long ticksAfterEpoch, string expected)
    {
        Assert.Equal(expected, Util.TimeStringAt(DateTime.UnixEpoch.AddTicks(ticksAfterEpoch)));
    }

    [Fact]
    public void Time_string_is_now()
    {
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var now = long.Parse(Util.GetTimeString());
        // ToUnixTimeMilliseconds cuts off the fraction while the string is rounded, so the two may
        // differ by one; the margin allows for that.
        Assert.InRange(now, before - 1, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 1);
    }

    [Fact]
    public void Logging_levels_and_colour_markup()
    {
        using var log = new LogCapture();
        Util.Log("plain 9c1e");
        Util.Log("tinted 9c1e", "red");
        Util.LogWarning("warn 9c1e");
        Util.LogError("err 9c1e");
        Util.SetConfig();
        // Only lines with the mark 9c1e are compared, as other code may log at the same time.
        // Their order counts, and the colour form is still an Info line.
        Assert.Equal(
            [(LogLevel.Info, "plain 9c1e"), (LogLevel.Info, "<color=red>tinted 9c1e</color>"), (LogLevel.Warning, "warn 9c1e"), (LogLevel.Error, "err 9c1e")],
            log.Matching("9c1e").Select(e => (e.Level, e.Message)));
    }

    private sealed class Marker : Behaviour
    {
        public int Id;
    }

    [Fact]
    public void Child_Peer_and_Get_find_objects_by_path()
    {
        // The tree is Root with the children Panel and Side; Panel holds Button, which holds
        // Label. Only Label has a Marker, numbered 7.
        var root = new SceneObject("Root");
        var panel = new SceneObject("Panel", root.Transform);
        var button = new SceneObject("Button", panel.Transform);
        var label = new SceneObject("Label", button.Transform);
        label.AddComponent<Marker>().Id = 7;
        var side = new SceneObject("Side", root.Transform);

        Assert.Same(label, Util.Child(root, "Panel/Button/Label"));
        Assert.Same(button, Util.Child(panel.Transform, "Button"));
        Assert.Null(Util.Child(root, "Panel/Nope"));
        // The cast picks the overload, since a bare null would fit the Transform one as well.
        Assert.Null(Util.Child((SceneObject?)null, "Panel"));
        // Peer starts its path at the parent of the given object: Side is found beside Panel, and
        // Button/Label is read from Panel. Root has no parent, so it gives null.
        Assert.Same(side, Util.Peer(panel, "Side"));
        Assert.Same(label, Util.Peer(button.Transform, "Button/Label"));
        Assert.Null(Util.Peer(root, "Panel"));

        Assert.Equal(7, Util.Get<Marker>(root, "Panel/Button/Label")!.Id);
        Assert.Null(Util.Get<Marker>(root, "Panel/Button"));
        Assert.Null(Util.Get<Marker>((SceneObject?)null, "x"));
        Assert.Null(Util.Get<Marker>(root.Transform, "missing"));
        // An empty path means the object itself.
        Assert.Equal(7, Util.Get<Marker>(label.GetComponent<Marker>()!, "")!.Id);
    }

    [Fact]
    public void Add_replaces_every_component_of_the_type()
    {
        var obj = new SceneObject("Obj");
        var a = obj.AddComponent<Marker>();
        var b = obj.AddComponent<Marker>();
        var fresh = Util.Add<Marker>(obj)!;
        // The old components are gone only after a frame; until then the object may still list
        // them beside the new one.
        _f.Engine.Step(0.016f);
        Assert.True(a.IsDestroyed);
        Assert.True(b.IsDestroyed);
        Assert.Same(fresh, Assert.Single(obj.GetComponents<Marker>()));
        Assert.Null(Util.Add<Marker>((SceneObject?)null));
        Assert.NotNull(Util.Add<Marker>(obj.Transform));
    }

    [Fact]
    public void Enable_and_ClearChild()
    {
        var parent = new SceneObject("P");
        var kids = Enumerable.Range(0, 3).Select(i => new SceneObject("k" + i, parent.Transform)).ToList();
        var m = parent.AddComponent<Marker>();
        Util.Enable(m, false);
        Assert.False(m.Enabled);
        Util.Enable(m, true);
        Assert.True(m.Enabled);

        Util.ClearChild(parent.Transform);
        Util.ClearChild(null);
        // ClearChild only marks the children, so all three are still counted until the frame
        // removes them. The parent itself must survive.
        Assert.Equal(3, parent.Transform.ChildCount);
        Assert.All(kids, k => Assert.True(k.DestroyPending));
        _f.Engine.Step(0.016f);
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.False(parent.IsDestroyed);
    }

    [Fact]
    public void ClearMemory_collects_unreachable_objects()
    {
        var weak = MakeGarbage();
        Util.ClearMemory();
        Assert.False(weak.IsAlive);
    }

    /// <summary>
    /// The array is created in a method of its own so that the test holds no strong reference to
    /// it, only the weak one.
    /// </summary>
    private static WeakReference MakeGarbage() => new(new byte[1024]);

    [Fact]
    public void Texture_files_are_looked_up_in_the_persistent_folder_first()
    {
        var persistent = Path.Combine(_f.App.PersistentDataPath, "img");
        var streaming = Path.Combine(_f.App.StreamingAssetsPath, "img");
        Directory.CreateDirectory(persistent);
        Directory.CreateDirectory(streaming);
        // One name exists in both folders and the other only in the streaming folder, which shows
        // the preference as well as the fallback. The contents play no part, as only paths are
        // compared.
        File.WriteAllBytes(Path.Combine(streaming, "both.png"), [1]);
        File.WriteAllBytes(Path.Combine(persistent, "both.png"), [2]);
        File.WriteAllBytes(Path.Combine(streaming, "packed.png"), [3]);

        Assert.Equal(_f.App.PersistentDataPath + "/img/both.png", Util.FindTextureFile("img/both.png"));
        Assert.Equal(_f.App.StreamingAssetsPath + "/img/packed.png", Util.FindTextureFile("img/packed.png"));
        Assert.Null(Util.FindTextureFile("img/none.png"));
        // A name that climbs out of the folders or starts at the root is refused with an
        // exception, whereas a plain missing file gives null.
        Assert.Throws<ArgumentException>(() => Util.FindTextureFile("../outside.png"));
        Assert.Throws<ArgumentException>(() => Util.FindTextureFile("/etc/passwd"));
    }
}
