/*
 * Checks that TextInput gathers typed text and editing keys once per engine step. Two routes feed
 * it: a source, played here by Keyboard, and direct Feed calls. What they deliver shows in Typed
 * and Pressed after the next Step and is gone after the one that follows.
 */
using System.Text;

namespace Lumen.Tests.Input;

public sealed class TextInputTests
{
    private sealed class Keyboard : ITextInputSource
    {
        public string Next = "";
        public TextKeys Keys;

        /// <summary>
        /// Clears what it hands over, so a second read gives nothing; otherwise the empty second
        /// frame in the test would fail.
        /// </summary>
        public TextKeys Read(StringBuilder typed)
        {
            typed.Append(Next);
            Next = "";
            var k = Keys;
            Keys = TextKeys.None;
            return k;
        }
    }

    [Fact]
    public void Each_frame_sees_what_was_typed_since_the_previous_one_from_the_source_and_from_feeds()
    {
        using var engine = new Engine();
        engine.MakeCurrent();
        var input = TextInput.For(engine);
        var keyboard = new Keyboard { Next = "ab", Keys = TextKeys.Enter };
        input.Source = keyboard;
        input.Feed("c", TextKeys.Backspace);
        engine.Step(0.1f);
        // Source text comes before fed text, and the keys of both are combined.
        Assert.Equal(("abc", TextKeys.Enter | TextKeys.Backspace), (input.Typed, input.Pressed));
        engine.Step(0.1f);
        Assert.Equal(("", TextKeys.None), (input.Typed, input.Pressed));
        // Feeds must work without a source too.
        input.Source = null;
        input.Feed("é", TextKeys.Console);
        engine.Step(0.1f);
        Assert.Equal(("é", TextKeys.Console), (input.Typed, input.Pressed));
    }
}
