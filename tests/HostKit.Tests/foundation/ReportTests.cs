/*
 * Drives the Report component on a live engine and reads back what reached the recording Java
 * bridge. Start fixes the answer to "isDebug", adds the component and runs one frame, after which
 * the component must be listening. A test then writes log entries or hands over an exception, and
 * AnalyticsEvents and Recorded pick the resulting bridge calls out through Calls. That filter sees
 * only calls whose arguments carry _tag, so the tag has to be in the logged text or stack. Reports
 * raised on the main thread arrive at once, while those from other threads need a further
 * Engine.Step.
 */
using HostKit.Boot;
using HostKit.Platform;
using HostKit.Tests.Platform.Support;
using Lumen;

namespace HostKit.Tests.Foundation;

/// <summary>
/// The exception reporter on an Android engine with a recording bridge. The log is process-wide and other tests log
/// exceptions too, so every assertion looks only at reports carrying this test's own texts.
/// </summary>
public sealed class ReportTests : IDisposable
{
    private readonly PlatformFixture _f = new(AppPlatform.Android);
    /// <summary>
    /// xUnit builds a new instance for each test, so each test gets its own tag: "T" plus eight hex
    /// digits, nine characters in all.
    /// </summary>
    private readonly string _tag = "T" + Guid.NewGuid().ToString("N")[..8];
    private Report? _report;

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The bridge's answer is set before the component exists, so it is in place whenever the
    /// component asks for it. The frame must run before IsListening and isTest are checked.
    /// </summary>
    private Report Start(bool testMode)
    {
        _f.Bridge.Answer(AndroidHelper._internalPkgName, "isDebug", testMode);
        var obj = new SceneObject("reporter");
        _report = obj.AddComponent<Report>();
        _f.Engine.Step(0.016f);
        Assert.True(_report.IsListening);
        Assert.Equal(testMode, _report.isTest);
        return _report;
    }

    private static void LogException(string text, string stackTrace) => Log.Write(new LogEntry(LogLevel.Exception, text, stackTrace));

    /// <summary>
    /// Keeps the argument arrays of matching calls in the order they were made. An empty result
    /// means something only if the logged text or stack contained the tag, because an untagged call
    /// is dropped here as well.
    /// </summary>
    private List<object?[]> Calls(string method) =>
        _f.Bridge.MethodCalls.Where(c => c.Method == method && c.Values.Any(v => Mentions(v))).Select(c => c.Values).ToList();

    /// <summary>
    /// Arguments come in two searchable shapes: plain strings, and Java maps whose Handle is a list
    /// of pairs. Only the values of a map are searched, not its keys; null or any other type counts
    /// as no match.
    /// </summary>
    private bool Mentions(object? value) => value switch
    {
        string s => s.Contains(_tag, StringComparison.Ordinal),
        HostKit.Platform.JavaObject { Handle: List<KeyValuePair<string, string>> map } => map.Any(p => p.Value.Contains(_tag, StringComparison.Ordinal)),
        _ => false,
    };

    /// <summary>
    /// The arguments are taken by position as name, reason and stack. A missing or non-string
    /// argument makes the test fail here with an exception.
    /// </summary>
    private List<(string Name, string Reason, string Stack)> Recorded() =>
        Calls("recordLumenException").Select(v => ((string)v[0]!, (string)v[1]!, (string)v[2]!)).ToList();

    /// <summary>
    /// The event name is asserted while the calls are being enumerated, so a tagged event with
    /// another name fails the test instead of being filtered out.
    /// </summary>
    private List<List<KeyValuePair<string, string>>> AnalyticsEvents() =>
        Calls("sendEventByMap").Select(v =>
        {
            Assert.Equal("exception", v[0]);
            return (List<KeyValuePair<string, string>>)((HostKit.Platform.JavaObject)v[1]!).Handle!;
        }).ToList();

    [Fact]
    public void An_exception_line_becomes_an_analytics_event_with_a_short_stack_and_a_crash_record_split_at_the_first_colon()
    {
        Start(testMode: false);
        // The stack is 9 + 150 = 159 characters. The tag stands at the front so that it survives
        // the cut to 99 characters; at the end it would be lost and Calls would miss the event.
        var stack = _tag + new string('s', 150);
        // The two spaces after the first colon and the one at the end must be trimmed from the
        // reason, while the later colons stay in it.
        LogException($"System.InvalidOperationException:  bad state {_tag}: more: detail ", stack);

        var events = AnalyticsEvents();
        Assert.Single(events);
        Assert.Equal([new("stackTrace", stack[..99])], events[0]);
        Assert.Equal([("System.InvalidOperationException", $"bad state {_tag}: more: detail", stack)], Recorded());
    }

    [Theory]
    [InlineData("no colon here")]
    [InlineData("  spaced out  ")]
    public void A_text_without_a_colon_is_named_Exception_and_a_short_stack_is_sent_whole(string text)
    {
        Start(testMode: false);
        // These texts hold no tag, so the stack has to carry it. It is 26 characters long, below
        // the cut at 99, and must arrive unchanged. The spaces around "spaced out" must survive
        // too, as trimming belongs to the split at a colon.
        var stack = "at Game.Update() " + _tag;
        LogException(text, stack);

        Assert.Equal([new("stackTrace", stack)], Assert.Single(AnalyticsEvents()));
        Assert.Equal([("Exception", text, stack)], Recorded());
    }

    /// <summary>
    /// The name "Exception" stands in only when there is no colon at all. A colon at the very start
    /// gives an empty name instead, and one at the very end an empty reason.
    /// </summary>
    [Theory]
    [InlineData("Type: message", "Type", "message")]
    [InlineData("Type:message:with:colons", "Type", "message:with:colons")]
    [InlineData(":leading", "", "leading")]
    [InlineData("trailing:", "trailing", "")]
    [InlineData("plain", "Exception", "plain")]
    [InlineData("", "Exception", "")]
    public void Exception_texts_split_into_name_and_reason(string text, string name, string reason) =>
        Assert.Equal((name, reason), Report.SplitExceptionText(text));

    [Fact]
    public void In_test_mode_only_the_toast_appears()
    {
        // Test mode replaces both reports with one toast, made of the text, a line break and the
        // stack.
        Start(testMode: true);
        LogException("Boom: " + _tag, "trace " + _tag);

        var toasts = Calls("makeToast");
        Assert.Equal([$"Boom: {_tag}\ntrace {_tag}"], toasts.Select(v => (string?)v[0]));
        Assert.Empty(AnalyticsEvents());
        Assert.Empty(Recorded());
    }

    [Theory]
    [InlineData(LogLevel.Info)]
    [InlineData(LogLevel.Warning)]
    [InlineData(LogLevel.Error)]
    public void Other_log_levels_are_ignored(LogLevel level)
    {
        Start(testMode: false);
        Log.Write(new LogEntry(level, "Oops: " + _tag, "stack " + _tag));
        Assert.Empty(AnalyticsEvents());
        Assert.Empty(Recorded());
    }

    [Fact]
    public void Exceptions_the_engine_logs_are_reported_named_after_where_they_happened()
    {
        Start(testMode: false);
        var obj = new SceneObject("thrower");
        // Text is set before the frame runs, because the throw happens in OnUpdate and its message
        // must already hold the tag.
        obj.AddComponent<Thrower>().Text = _tag;
        _f.Engine.Step(0.016f);

        // The engine writes "context: Type: message", so the context is the name and the rest the reason.
        var (name, reason, stack) = Assert.Single(Recorded());
        Assert.Equal("Thrower.Update on 'thrower'", name);
        Assert.Equal("System.InvalidOperationException: thrown by " + _tag, reason);
        Assert.Contains("OnUpdate", stack, StringComparison.Ordinal);
    }

    [Fact]
    public void A_report_from_another_thread_is_sent_on_the_main_thread_at_the_next_frame()
    {
        Start(testMode: false);
        var worker = new Thread(() => LogException("Worker: " + _tag, "worker stack " + _tag));
        worker.Start();
        // The worker ends without a frame having run, so logging from another thread does not wait
        // for delivery. The record is still missing at this point and appears only with the next
        // step.
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        Assert.Empty(Recorded());

        _f.Engine.Step(0.016f);
        Assert.Equal([("Worker", _tag, "worker stack " + _tag)], Recorded());
    }

    [Fact]
    public void A_failing_background_job_is_reported_from_the_main_thread()
    {
        Start(testMode: false);
        var job = BackgroundJobs.For(_f.Engine).Run(() => throw new IOException("disk full " + _tag), "unpack " + _tag);
        // Waiting without stepping the engine shows that the end of the job alone sends nothing.
        // The frame below delivers the report.
        Assert.True(SpinWait.SpinUntil(() => job.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Empty(Recorded());

        _f.Engine.Step(0.016f);
        var (name, reason, _) = Assert.Single(Recorded());
        Assert.Equal("[BackgroundJob] unpack " + _tag, name);
        Assert.Equal("System.IO.IOException: disk full " + _tag, reason);
    }

    /// <summary>
    /// The same exception reaches the reporter by two routes but may leave only one record. Its
    /// name is the full type name, as in the log's line; the bare message has no colon and would
    /// have been named "Exception".
    /// </summary>
    [Fact]
    public void An_unhandled_exception_of_another_thread_is_reported_once_before_that_thread_goes_on()
    {
        var report = Start(testMode: false);
        var ex = Thrown(new InvalidOperationException("dying " + _tag));
        var worker = new Thread(() =>
        {
            // As the log's own capture writes it first, then the runtime's event reaches the reporter.
            Log.Exception(ex);
            report.OnUnhandledException(ex);
        });
        worker.Start();
        // The dying thread waits for the main thread to deliver its report.
        while (!worker.Join(TimeSpan.FromMilliseconds(5))) _f.Engine.Step(0.016f);

        var (name, reason, _) = Assert.Single(Recorded());
        Assert.Equal(typeof(InvalidOperationException).FullName, name);
        Assert.Equal("dying " + _tag, reason);
    }

    [Fact]
    public void An_unhandled_exception_on_the_main_thread_is_reported_at_once_with_its_message_as_the_text()
    {
        var report = Start(testMode: false);
        var ex = Thrown(new InvalidOperationException("Parse error: line " + _tag));
        // No frame is run in this test, so the record must be made inside this call. The message
        // itself is split at its colon, giving "Parse error" as the name.
        report.OnUnhandledException(ex);
        // The log's capture of the same exception afterwards is not reported again.
        Log.Exception(ex);

        var (name, reason, stack) = Assert.Single(Recorded());
        Assert.Equal(("Parse error", "line " + _tag), (name, reason));
        Assert.Contains(nameof(Thrown), stack, StringComparison.Ordinal);
    }

    [Fact]
    public void A_failing_report_is_logged_as_a_warning_and_not_reported_again()
    {
        Start(testMode: false);
        // Without this class the analytics call fails, and the crash record is then not sent
        // either. The failure is logged as a warning, a level the reporter ignores, so it cannot
        // set off another report.
        _f.Bridge.KnownClasses.Remove(AndroidHelper._analyticsManagerPkgName);
        using var log = new LogCapture();
        LogException("Broken: " + _tag, "s");
        Assert.Contains(log.Matching("[Report] the exception could not be reported:"), e => e.Level == LogLevel.Warning);
        Assert.Empty(Recorded());
    }

    [Fact]
    public void A_second_reporter_stays_idle_and_a_destroyed_one_stops_listening()
    {
        var first = Start(testMode: false);
        var second = new SceneObject("reporter 2").AddComponent<Report>();
        // This frame gives the second component its chance to start. The single record below then
        // shows that one exception is not sent twice.
        _f.Engine.Step(0.016f);
        Assert.False(second.IsListening);

        LogException("Once: " + _tag, "s " + _tag);
        Assert.Single(Recorded());

        first.SceneObject.Destroy();
        // Destruction is carried out by the frame, so the step must come before the check and the
        // last log entry.
        _f.Engine.Step(0.016f);
        Assert.False(first.IsListening);
        LogException("After: " + _tag, "s " + _tag);
        Assert.Single(Recorded());
    }

    [Fact]
    public void Lines_logged_while_another_engine_is_current_belong_to_that_engine()
    {
        Start(testMode: false);
        using (var other = new Engine())
        {
            LogException("Elsewhere: " + _tag, "s " + _tag);
        }
        // Creating the other engine made it the current one. The fixture's engine is put back and
        // stepped so that a report merely waiting for a frame would show up as well.
        _f.Engine.MakeCurrent();
        _f.Engine.Step(0.016f);
        Assert.Empty(Recorded());
    }

    /// <summary>
    /// Throwing and catching fills in the stack trace, which a merely constructed exception lacks.
    /// The same instance comes back, with this method's name in its trace.
    /// </summary>
    private static Exception Thrown(Exception ex)
    {
        try { throw ex; }
        catch (Exception caught) { return caught; }
    }

    private sealed class Thrower : Behaviour
    {
        public string Text = "";

        protected override void OnUpdate() => throw new InvalidOperationException("thrown by " + Text);
    }
}
