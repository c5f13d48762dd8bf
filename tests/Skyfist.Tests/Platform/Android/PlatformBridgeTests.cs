/*
 * Checks the bridge through which game code reaches platform classes by name, mainly by showing
 * toasts. Toast follows the usual path: find the player class, read the current activity, post a
 * runnable to the UI queue, and make and show the toast from inside it. The queue runs as part of
 * a later frame, so tests post first, step frames and then read the visible text. Other tests
 * cover a missing activity, wrong names or arguments, a task that throws, and where the toast is
 * drawn.
 */
using Skyfist.Engine.Core;
using Skyfist.Engine.Scenes;
using Skyfist.Engine.UI;
using Skyfist.Game.Platform.Android;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Platform.Android;

public class PlatformBridgeTests
{
    /// <summary>The calls the ad manager makes for a toast; reports whether an activity was there.</summary>
    private static bool Toast(Runtime runtime, string text, Action? onUiThread = null)
    {
        // The activity is a static field of the player class and is null when none is available;
        // the caller then learns from the false result that nothing was posted.
        var activity = PlatformClass.Find(runtime, PlatformBridge.PlayerClassName).GetStatic<PlatformObject>(PlatformBridge.CurrentActivityField);
        if (activity is null) return false;
        var toastClass = PlatformClass.Find(runtime, PlatformBridge.ToastClassName);
        // makeText throws when called off the UI thread, so making and showing the toast both
        // happen inside the posted runnable.
        activity.Call("runOnUiThread", new PlatformRunnable(() =>
        {
            onUiThread?.Invoke();
            toastClass.CallStatic<PlatformObject>("makeText", activity, text, 0)!.Call("show");
        }));
        return true;
    }

    /// <summary>Posts a toast from inside a frame, as game code does.</summary>
    private sealed class Poster : Component
    {
        public string? Text;
        public long PostedInFrame = -1;

        protected internal override void OnFrame()
        {
            if (Text is null) return;
            PostedInFrame = Time.FrameCount;
            Toast(Runtime, Text);
            // Cleared after posting, so one assignment gives one toast and not one in every frame.
            Text = null;
        }
    }

    [Theory]
    [InlineData("No video avalible")]
    [InlineData("Reward has been added")]
    public void AToastRunsOnTheUiQueueNextFrameAndStaysAboutTwoSeconds(string text)
    {
        using var t = TestRuntime.WithScene(_ => { });
        var bridge = PlatformBridge.Of(t.Runtime);
        int testThread = Environment.CurrentManagedThreadId;
        var ran = new List<(long frame, int thread, bool onUiThread)>();

        Assert.True(Toast(t.Runtime, text, () => ran.Add((t.Runtime.Time.FrameCount, Environment.CurrentManagedThreadId, bridge.IsOnUiThread))));
        Assert.Empty(ran); // posted, not run
        Assert.Null(bridge.Toasts.VisibleText);

        long before = t.Runtime.Time.FrameCount;
        t.Frames(1);
        // The work runs one frame after posting and on the test's own thread. The UI thread is
        // thus a state the bridge reports while the queue runs, not a separate thread, and the
        // flag is down again afterwards.
        Assert.Equal((before + 1, testThread, true), Assert.Single(ran));
        Assert.Equal(text, bridge.Toasts.VisibleText);
        Assert.False(bridge.IsOnUiThread);

        t.Runtime.Time.TimeScale = 0f; // a paused game still shows its toasts and takes them down
        // The two waits, 1.9 s and then 0.2 s, put the end of the toast on either side of two
        // seconds.
        t.Seconds(1.9f);
        Assert.Equal(text, bridge.Toasts.VisibleText);
        t.Seconds(0.2f);
        Assert.Null(bridge.Toasts.VisibleText);
    }

    [Fact]
    public void WorkPostedDuringAFrameRunsInTheNextOne()
    {
        Poster poster = null!;
        using var t = TestRuntime.WithScene(rt => poster = rt.CreateObject("Poster").AddComponent<Poster>());
        var bridge = PlatformBridge.Of(t.Runtime);
        t.Frames(2);
        poster.Text = "Reward has been added";
        t.Frames(1);
        // The poster ran in this frame, but its work is still waiting: a frame does not run what
        // is posted by components during it.
        Assert.Equal(1, bridge.PendingUiWork);
        Assert.Null(bridge.Toasts.VisibleText);
        t.Frames(1);
        Assert.Equal(0, bridge.PendingUiWork);
        Assert.Equal("Reward has been added", bridge.Toasts.VisibleText);
    }

    [Fact]
    public void ToastsQueueOneAfterAnother()
    {
        using var t = TestRuntime.WithScene(_ => { });
        var bridge = PlatformBridge.Of(t.Runtime);
        Toast(t.Runtime, "first");
        Toast(t.Runtime, "second");
        t.Frames(1);
        // Both runnables ran in the same frame. The first toast took the screen, and Waiting
        // counts only those behind it, here one.
        Assert.Equal(("first", 1), (bridge.Toasts.VisibleText, bridge.Toasts.Waiting));
        // Slightly more than one toast's time, so the first has gone and the second has taken its
        // place.
        t.Seconds(2.05f);
        Assert.Equal("second", bridge.Toasts.VisibleText);
        t.Seconds(2.05f);
        Assert.Null(bridge.Toasts.VisibleText);
    }

    [Fact]
    public void WithoutAnActivityTheCurrentActivityIsNullAndNothingShows()
    {
        using var t = TestRuntime.WithScene(_ => { });
        // Turned off before this test first asks for the bridge, so it covers a game that starts
        // without an activity.
        t.Runtime.Settings.ActivityAvailable = false;
        var bridge = PlatformBridge.Of(t.Runtime);
        Assert.Null(PlatformClass.Find(t.Runtime, PlatformBridge.PlayerClassName).GetStatic<PlatformObject>(PlatformBridge.CurrentActivityField));
        Assert.False(Toast(t.Runtime, "No video avalible"));
        t.Seconds(0.5f);
        Assert.Null(bridge.Toasts.VisibleText);

        // An activity that goes away drops what was posted to it and the toast on the screen.
        bridge.ActivityAvailable = true;
        Toast(t.Runtime, "shown");
        // This frame puts "shown" on the screen. "dropped" is posted after it and is still queued
        // when the activity goes, so both kinds of loss are covered.
        t.Frames(1);
        Toast(t.Runtime, "dropped");
        bridge.ActivityAvailable = false;
        t.Frames(2);
        Assert.Null(bridge.Toasts.VisibleText);
        Assert.Equal(0, bridge.PendingUiWork);
    }

    /// <summary>
    /// Each row pairs a fragment of the expected message with the call that must cause it.
    /// Fragments leave the rest of the wording free to change.
    /// </summary>
    public static TheoryData<string, Action<Runtime>> Misuse => new()
    {
        { "class 'app.Unknown' not found", rt => PlatformClass.Find(rt, "app.Unknown") },
        { "no static field 'activity'", rt => PlatformClass.Find(rt, PlatformBridge.PlayerClassName).GetStatic<PlatformObject>("activity") },
        { "is a PlatformActivity, not a String", rt => PlatformClass.Find(rt, PlatformBridge.PlayerClassName).GetStatic<string>(PlatformBridge.CurrentActivityField) },
        { "no method 'runOnMainThread'", rt => PlatformBridge.Of(rt).Activity.Call("runOnMainThread", new PlatformRunnable(() => { })) },
        { "runOnUiThread(runnable) does not take (Action)", rt => PlatformBridge.Of(rt).Activity.Call("runOnUiThread", new Action(() => { })) },
        // Making a toast straight from game code instead of through the UI thread.
        { "must run on the UI thread", rt => PlatformClass.Find(rt, PlatformBridge.ToastClassName).CallStatic<PlatformObject>("makeText", PlatformBridge.Of(rt).Activity, "hi", 0) },
    };

    [Theory]
    [MemberData(nameof(Misuse))]
    public void MisusedNamesAndCallsThrowAPlatformError(string message, Action<Runtime> call)
    {
        using var t = TestRuntime.WithScene(_ => { });
        // Assert.Throws accepts only the exact type, so another exception leaking out of the
        // bridge fails the test.
        var e = Assert.Throws<PlatformException>(() => call(t.Runtime));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Attribute arguments must be constants, so the string "activity" stands in for the real
    /// object, which is put in place inside the runnable.
    /// </summary>
    [Theory]
    [InlineData(null, "hi", 0, "does not take")]
    [InlineData("activity", 5, 0, "does not take")]
    [InlineData("activity", "hi", 7, "neither short (0) nor long (1)")]
    public void MakeTextChecksItsArgumentsOnTheUiThread(string? context, object text, int duration, string message)
    {
        using var t = TestRuntime.WithScene(_ => { });
        var bridge = PlatformBridge.Of(t.Runtime);
        // The exception is caught inside the runnable and carried out, because the queue logs what
        // a task throws and the test would not see it.
        PlatformException? caught = null;
        bridge.Activity.Call("runOnUiThread", new PlatformRunnable(() =>
        {
            object? ctx = context is null ? null : bridge.Activity;
            try { PlatformClass.Find(t.Runtime, PlatformBridge.ToastClassName).CallStatic("makeText", ctx, text, duration); }
            catch (PlatformException e) { caught = e; }
        }));
        t.Frames(1);
        Assert.Contains(message, caught?.Message);
        Assert.Null(bridge.Toasts.VisibleText);
    }

    [Fact]
    public void AUiTaskThatThrowsIsLoggedAndTheQueueGoesOn()
    {
        using var t = TestRuntime.WithScene(_ => { });
        var bridge = PlatformBridge.Of(t.Runtime);
        // Posted ahead of a normal toast in the same frame, so the toast appears only if the queue
        // carries on after the exception.
        bridge.Activity.Call("runOnUiThread", new PlatformRunnable(() => throw new InvalidOperationException("bad task")));
        Toast(t.Runtime, "after");
        t.Frames(1);
        Assert.Equal("after", bridge.Toasts.VisibleText);
        Assert.Contains(t.Runtime.Log.Lines, l => l.Contains("bad task"));
    }

    [Fact]
    public void TheToastIsDrawnNearTheBottomOverEverythingAndTakesNoTaps()
    {
        // The bridge comes first, so the scene's panel is later in the walk and only the sort order keeps the toast on top.
        using var t = new TestRuntime(new SceneList().Add(0, "Game", rt =>
        {
            var panel = rt.CreateObject("GamePanel");
            panel.AddComponent<UiRect>().Stretch();
            panel.AddComponent<Image>();
            panel.AddComponent<Button>();
        }));
        PlatformBridge.Of(t.Runtime);
        t.Runtime.LoadSceneNow("Game");
        var items = new List<UiDrawItem>();
        // Rebuilds the shared list on every call, so the index checks below read the draw list
        // made by the latest Find. Returns null when no text item matches.
        UiDrawItem? Find(string text)
        {
            t.Runtime.UI.BuildDrawList(items);
            int i = items.FindIndex(d => d.Kind == UiDrawKind.Text && d.Text == text);
            return i < 0 ? null : items[i];
        }

        Toast(t.Runtime, "No video avalible");
        t.Frames(1);
        var drawn = Find("No video avalible");
        Assert.NotNull(drawn);
        Assert.InRange(drawn.Value.Rect.Center.Y, 600f, 720f);
        Assert.InRange(drawn.Value.Rect.Center.X, 620f, 660f);
        // The text being the last item means nothing is drawn after it, so it lies over the panel.
        Assert.Equal(items.Count - 1, items.FindIndex(d => d.Kind == UiDrawKind.Text && d.Text == "No video avalible"));
        // A hit test at the toast's centre reaches the panel's button beneath, which shows that
        // the toast does not block taps.
        Assert.IsType<Button>(t.Runtime.UI.HitTest(drawn.Value.Rect.Center)!.Owner.GetComponent<Button>());

        t.Seconds(2.1f);
        Assert.Null(Find("No video avalible"));
    }
}
