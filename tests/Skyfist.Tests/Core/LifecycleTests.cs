/*
 * Pins down the order in which the runtime calls component hooks, from creation through frames to
 * destruction and quitting. A Recorder component writes each hook into a journal shared by the
 * objects of a test, and the tests compare that journal with an exact list. They clear it between
 * steps so that each list covers one step. Where physics is not the subject, a fixed step of 100 s
 * keeps its hooks out of the journal.
 */
using Skyfist.Engine.Core;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Core;

public class LifecycleTests
{
    /// <summary>Writes every hook it receives to a shared journal as "name:Hook".</summary>
    private sealed class Recorder : Component
    {
        public List<string> Journal = null!;
        /// <summary>
        /// Runs after the Frame entry is written, so whatever it causes appears after "A:Frame" in
        /// the journal. It stays set and runs every frame until it is replaced or cleared.
        /// </summary>
        public Action<Recorder>? OnFrameAction;

        private void Note(string hook) => Journal.Add($"{Owner.Name}:{hook}");

        protected internal override void OnCreate() => Note("Create");
        protected internal override void OnEnabled() => Note("Enable");
        protected internal override void OnFirstFrame() => Note("First");
        protected internal override void OnPhysicsStep() => Note("Physics");
        protected internal override void OnFrame() { Note("Frame"); OnFrameAction?.Invoke(this); }
        protected internal override void OnLateFrame() => Note("Late");
        protected internal override void OnDisabled() => Note("Disable");
        protected internal override void OnDestroyed() => Note("Destroy");
        protected internal override void OnQuit() => Note("Quit");
    }

    private static Recorder Add(SceneObject o, List<string> journal)
    {
        // The journal is set before the component is added, because in a running scene
        // AddComponent calls OnCreate at once and Note would otherwise meet a null list.
        var r = new Recorder { Journal = journal };
        o.AddComponent(r);
        return r;
    }

    [Fact]
    public void SceneLoadCreatesEverythingBeforeTheFirstFrameAndRunsHooksInOrder()
    {
        var journal = new List<string>();
        using var t = TestRuntime.WithScene(rt =>
        {
            Add(rt.CreateObject("A"), journal);
            var b = rt.CreateObject("B");
            Add(b, journal);
            // B is switched off after its component was added, yet it leaves no entry. Hooks
            // therefore wait until the whole scene has been built, and an object that is inactive
            // by then is not created.
            b.SetActive(false);
            Add(rt.CreateObject("C"), journal);
        });
        Assert.Equal(new[] { "A:Create", "A:Enable", "C:Create", "C:Enable" }, journal);

        journal.Clear();
        // The step equals the fixed step of 0.02 s, so one physics pass is due. First-frame hooks
        // come before it, so a component is ready when its first physics step arrives.
        t.Runtime.Step(0.02f); // exactly one physics step
        Assert.Equal(new[] { "A:First", "C:First", "A:Physics", "C:Physics", "A:Frame", "C:Frame", "A:Late", "C:Late" }, journal);

        journal.Clear();
        t.Runtime.Step(0.01f); // no physics step due
        Assert.Equal(new[] { "A:Frame", "C:Frame", "A:Late", "C:Late" }, journal);
    }

    [Fact]
    public void ObjectsActivatedDeactivatedAndAddedMidFrame()
    {
        var journal = new List<string>();
        SceneObject b = null!;
        Recorder a = null!;
        using var t = TestRuntime.WithScene(rt =>
        {
            a = Add(rt.CreateObject("A"), journal);
            b = rt.CreateObject("B");
            Add(b, journal);
            b.SetActive(false);
        });
        t.Runtime.Time.FixedDeltaTime = 100f; // keep physics steps out of the journal
        // Uses up A's first frame, so "A:First" does not appear in the lists below.
        t.Runtime.Step(0.01f);

        // A wakes B and adds D during its per-frame hook: both are created at once but join next frame.
        a.OnFrameAction = self =>
        {
            b.SetActive(true);
            Add(self.Runtime.CreateObject("D"), journal);
            self.OnFrameAction = null;
        };
        journal.Clear();
        t.Runtime.Step(0.01f);
        Assert.Equal(new[] { "A:Frame", "B:Create", "B:Enable", "D:Create", "D:Enable", "A:Late" }, journal);

        journal.Clear();
        t.Runtime.Step(0.01f);
        // B and D were created during the previous step. Their first-frame hooks now run before
        // any per-frame hook, even A's.
        Assert.Equal(new[] { "B:First", "D:First", "A:Frame", "B:Frame", "D:Frame", "A:Late", "B:Late", "D:Late" }, journal);

        // Deactivating B during the frame stops it at once; reactivating enables it without a second creation or first frame.
        a.OnFrameAction = _ => b.SetActive(false);
        journal.Clear();
        // A runs before B, so B is disabled before its own turn and gets neither Frame nor Late in
        // this step.
        t.Runtime.Step(0.01f);
        Assert.Equal(new[] { "A:Frame", "B:Disable", "D:Frame", "A:Late", "D:Late" }, journal);

        a.OnFrameAction = _ => b.SetActive(true);
        journal.Clear();
        t.Runtime.Step(0.01f);
        // B had its first frame long ago, so it joins the frame in which it is enabled again. A
        // newly created object has to wait for the next one.
        Assert.Equal(new[] { "A:Frame", "B:Enable", "B:Frame", "D:Frame", "A:Late", "B:Late", "D:Late" }, journal);
    }

    [Fact]
    public void AddAndDestroyInTheSameFrameNeverReachesTheFirstFrame()
    {
        var journal = new List<string>();
        Recorder a = null!;
        using var t = TestRuntime.WithScene(rt => a = Add(rt.CreateObject("A"), journal));
        t.Runtime.Time.FixedDeltaTime = 100f;
        t.Runtime.Step(0.01f);
        a.OnFrameAction = self =>
        {
            var e = self.Runtime.CreateObject("E");
            Add(e, journal);
            // Destruction is put off to the end of the frame: E is disabled and destroyed only
            // after "A:Late". It is gone before the second step, so its first-frame hook never
            // runs.
            self.Runtime.Destroy(e);
            self.OnFrameAction = null;
        };
        journal.Clear();
        t.Runtime.Step(0.01f);
        t.Runtime.Step(0.01f);
        Assert.Equal(new[] { "A:Frame", "E:Create", "E:Enable", "A:Late", "E:Disable", "E:Destroy", "A:Frame", "A:Late" }, journal);
        Assert.Null(t.Runtime.FindByName("E"));
    }

    [Theory]
    // Each step toggles the object (o) or the component (c); enable and disable must stay paired.
    [InlineData("o-,c-,o+,c+", "Disable,Enable")]
    [InlineData("c-,o-,c+,o+", "Disable,Enable")]
    [InlineData("o-,o-,c-,c+,o+", "Disable,Enable")]
    [InlineData("c-,c+,c-,c+", "Disable,Enable,Disable,Enable")]
    [InlineData("o-,c-,c+,c-,o+", "Disable")]
    public void EnableAndDisableStayPaired(string steps, string expected)
    {
        var journal = new List<string>();
        Recorder r = null!;
        using var t = TestRuntime.WithScene(rt => r = Add(rt.CreateObject("A"), journal));
        journal.Clear();
        foreach (var s in steps.Split(','))
        {
            // Hooks fire only when object and component together change between on and off. In
            // "o-,c-,o+,c+", the first step disables, the next two change nothing because one of
            // the two is still off, and the last enables. The row ending in o+ with the component
            // off gives a single Disable.
            bool on = s[1] == '+';
            if (s[0] == 'o') r.Owner.SetActive(on); else r.Enabled = on;
        }
        Assert.Equal(expected.Split(',').Select(h => "A:" + h), journal);
    }

    [Fact]
    public void ParentDeactivationReachesChildrenAndCreatesLateChildrenOnFirstActivation()
    {
        var journal = new List<string>();
        SceneObject parent = null!;
        using var t = TestRuntime.WithScene(rt =>
        {
            parent = rt.CreateObject("P");
            Add(parent, journal);
            Add(rt.CreateObject("K", parent), journal);
            var sleeper = rt.CreateObject("S", parent);
            sleeper.SetActive(false);
            Add(sleeper, journal);
        });
        journal.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { "P:Disable", "K:Disable" }, journal);
        parent.FindChild("S")!.SetActive(true); // still inside an inactive parent: nothing yet
        Assert.Equal(2, journal.Count);
        parent.SetActive(true);
        // A parent's hooks come before its children's. K was created earlier and is only enabled,
        // while S has never been active in the hierarchy and so gets its Create now.
        Assert.Equal(new[] { "P:Disable", "K:Disable", "P:Enable", "K:Enable", "S:Create", "S:Enable" }, journal);
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnFrame()
        {
            throw new InvalidOperationException("boom");
        }
    }

    private sealed class Counter : Component
    {
        public int Frames;
        protected internal override void OnFrame() => Frames++;
    }

    [Fact]
    public void AThrowingHookIsLoggedAndTheFrameGoesOn()
    {
        Counter counter = null!;
        using var t = TestRuntime.WithScene(rt =>
        {
            rt.CreateObject("Bad").AddComponent<Thrower>();
            counter = rt.CreateObject("Good").AddComponent<Counter>();
        });
        t.Frames(3);
        Assert.Equal(3, counter.Frames);
        // Three frames give three log lines, so a component that throws stays enabled and is
        // called again in the next frame.
        Assert.Equal(3, t.Runtime.Log.Lines.Count(l => l.Contains("Thrower.OnFrame on 'Bad' threw InvalidOperationException: boom")));
    }

    [Fact]
    public void QuitRunsQuitHooksThenTearsDownAndSavesTheStore()
    {
        var journal = new List<string>();
        using var t = TestRuntime.WithScene(rt => Add(rt.CreateObject("A"), journal));
        t.Runtime.Time.FixedDeltaTime = 100f;
        t.Frames(1);
        t.Runtime.Store.SetInt("Kept", 7);
        journal.Clear();
        // Quit only makes a request here: the next frame still runs its Frame and Late hooks
        // before the quit hooks and the teardown.
        t.Runtime.Quit();
        t.Frames(1);
        Assert.True(t.Runtime.HasQuit);
        Assert.Equal(new[] { "A:Frame", "A:Late", "A:Quit", "A:Disable", "A:Destroy" }, journal);
        // Reads the file itself, since the value in memory would be there even if nothing had been
        // saved.
        Assert.Contains("\"Kept\"", File.ReadAllText(t.Runtime.Store.FilePath));
    }

    [Fact]
    public void PhysicsStepsFollowTheAccumulator()
    {
        var journal = new List<string>();
        using var t = TestRuntime.WithScene(rt => Add(rt.CreateObject("A"), journal));
        // 60 frames of 1/60 s are one second: exactly 50 steps of 0.02 s.
        t.Frames(60);
        Assert.Equal(50, journal.Count(j => j == "A:Physics"));
        journal.Clear();
        // A time scale of zero adds nothing to the accumulator, so no physics step falls due,
        // while the per-frame hooks still run in all 30 frames.
        t.Runtime.Time.TimeScale = 0;
        t.Frames(30);
        Assert.DoesNotContain("A:Physics", journal);
        Assert.Equal(30, journal.Count(j => j == "A:Frame"));
    }
}
