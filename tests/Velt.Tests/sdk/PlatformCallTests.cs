/*
 * Follows calls from the native library into managed code. The library calls back on a thread of
 * its own, the bridge holds the call, and the next EngineLoop step looks up the static target by
 * name and runs it on the main thread. Most tests post with PostFromPlatform, which waits for the
 * library thread but not for the target, so a Step must follow before results are checked. The
 * last two use a RecordingCallback to see the raw callback without that queue.
 * PlatformTargets.Received is static and is emptied by the base constructor before each test.
 */
using Velt.Engine;

namespace Velt.Tests.Sdk;

/// <summary>Platform-to-framework calls, made by veltcore from its own threads and run by the next drain.</summary>
public sealed class PlatformCallTests : BridgeTest
{
    /// <summary>
    /// Advances one frame of 16 ms, which also runs the platform calls waiting at that point.
    /// </summary>
    private static void Step() => EngineLoop.Step(0.016f);

    [Fact]
    public void A_call_from_a_library_thread_runs_the_target_on_the_main_thread_in_the_next_frame()
    {
        var sent = new Dictionary<string, string> { ["名字"] = "小明", ["mood"] = "😀", ["empty"] = "" };

        PostFromPlatform(PlatformTargets.ClassName, "Record", NativeHelper.ToDictionary(sent));
        // The library thread has finished by now, so an empty list shows that the target waits for
        // a frame and does not run on that thread.
        Assert.Empty(PlatformTargets.Received);
        Step();

        var (map, threadId) = Assert.Single(PlatformTargets.Received);
        Assert.Equal(sent, map);
        Assert.Equal(Environment.CurrentManagedThreadId, threadId);
        // A second frame must not run the same call again.
        Step();
        Assert.Single(PlatformTargets.Received);
    }

    [Fact]
    public void Init_makes_the_runloop_on_the_main_thread_so_a_platform_call_right_after_it_never_has_to()
    {
        // The base constructor has already called Init, so the engine is reset to start over with
        // a root object this test holds.
        EngineLoop.Reset();
        var root = new SceneObject(ComponentSingleton.RootObjectName);

        NativeBridge.Init();
        Assert.Same(root.Transform, SceneObject.Find(nameof(Runloop))?.Transform.Parent);

        PostFromPlatform(PlatformTargets.ClassName, "Record", IntPtr.Zero);
        Step();
        Assert.Single(PlatformTargets.Received);
        // Still one child after a platform call and a frame, so no second runloop was created
        // under the root.
        Assert.Single(root.Transform.Children);
    }

    [Fact]
    public void An_empty_dictionary_and_no_dictionary_both_reach_the_target_as_an_empty_map()
    {
        PostFromPlatform(PlatformTargets.ClassName, "Record", NativeHelper.DictionaryMake());
        PostFromPlatform(PlatformTargets.ClassName, "Record", IntPtr.Zero);
        Step();

        Assert.Equal(2, PlatformTargets.Received.Count);
        Assert.All(PlatformTargets.Received, received => Assert.Empty(received.Map));
    }

    /// <summary>
    /// A missing target is only worth an info line; comparing the whole log also rules out warnings
    /// and errors.
    /// </summary>
    [Theory]
    [InlineData("Velt.NoSuchClass", "Record", "NativeBridge class not found Velt.NoSuchClass")]
    [InlineData(PlatformTargets.ClassName, "NoSuchMethod", "NativeBridge method not found NoSuchMethod")]
    public void A_target_that_is_not_there_gives_one_info_line_and_nothing_else(string className, string methodName, string line)
    {
        using var log = LogCapture.Begin();

        PostFromPlatform(className, methodName, IntPtr.Zero);
        Step();

        Assert.Equal([(LogLevel.Info, line)], log.Entries);
        Assert.Empty(PlatformTargets.Received);
    }

    /// <summary>
    /// The "1" in "target refused 1" is the map's entry count, so the failing target did receive
    /// its parameters. Both calls are queued before the single Step, which shows that the exception
    /// does not stop the rest of that frame's queue.
    /// </summary>
    [Fact]
    public void A_target_that_raises_gives_one_error_line_and_later_events_of_the_frame_still_run()
    {
        using var log = LogCapture.Begin();
        var sent = new Dictionary<string, string> { ["after"] = "the failure" };

        PostFromPlatform(PlatformTargets.ClassName, "Raise", NativeHelper.ToDictionary(new() { ["k"] = "v" }));
        PostFromPlatform(PlatformTargets.ClassName, "Record", NativeHelper.ToDictionary(sent));
        Step();

        var error = Assert.Single(log.Lines(LogLevel.Error));
        Assert.StartsWith($"NativeBridge {PlatformTargets.ClassName}.Raise failed: System.InvalidOperationException: target refused 1", error);
        Assert.Equal(sent, Assert.Single(PlatformTargets.Received).Map);
    }

    [Theory]
    [InlineData("Overloaded", "Overloaded has 2 overloads; a platform call needs exactly one, taking one string map")]
    [InlineData("TakesNothing", "TakesNothing does not take exactly one string map")]
    public void A_target_that_cannot_take_one_map_gives_one_error_line(string methodName, string failure)
    {
        using var log = LogCapture.Begin();

        PostFromPlatform(PlatformTargets.ClassName, methodName, IntPtr.Zero);
        Step();

        Assert.Contains(failure, Assert.Single(log.Lines(LogLevel.Error)));
        // TakesNothing would have added an entry with thread id -1, so an empty list means that it
        // was not invoked.
        Assert.Empty(PlatformTargets.Received);
    }

    [Fact]
    public void The_library_calls_back_on_its_own_thread_with_the_names_and_a_copy_of_the_parameters()
    {
        using var recorder = new RecordingCallback();
        var dict = NativeHelper.ToDictionary(new() { ["key"] = "before" });

        Assert.Equal(1, VeltcoreDesktop.VeltcorePostCallback("Velt.Somewhere", "Something", dict));
        // Changed right after posting, with no wait in between: the callback must still see
        // "before", so the library has to copy the map when it is posted.
        NativeHelper.DictionaryAdd(dict, "key", "after the post");
        VeltcoreDesktop.VeltcoreWaitIdle();

        var call = Assert.Single(recorder.Calls);
        Assert.Equal(("Velt.Somewhere", "Something"), (call.ClassName, call.MethodName));
        Assert.Equal(new Dictionary<string, string> { ["key"] = "before" }, call.Map);
        Assert.NotEqual(Environment.CurrentManagedThreadId, call.ThreadId);
    }

    [Fact]
    public void A_burst_of_calls_comes_from_one_library_thread_and_a_count_below_one_posts_nothing()
    {
        using var recorder = new RecordingCallback();

        Assert.Equal(1, VeltcoreDesktop.VeltcorePostCallbacks("Velt.Somewhere", "Something", IntPtr.Zero, 3));
        VeltcoreDesktop.VeltcoreWaitIdle();
        // A refused post returns 0 and explains itself in LastError, while an accepted one returns
        // 1 whatever its count.
        Assert.Equal(0, VeltcoreDesktop.VeltcorePostCallbacks("Velt.Somewhere", "Something", IntPtr.Zero, 0));

        Assert.Contains("count of 1 or more", VeltcoreDesktop.LastError());
        var calls = recorder.Calls;
        Assert.Equal(3, calls.Count);
        // All three calls share one thread id, which also differs from the test's own thread.
        Assert.Single(calls.Select(call => call.ThreadId).Distinct());
        Assert.NotEqual(Environment.CurrentManagedThreadId, calls[0].ThreadId);
    }
}
