/*
 * Checks how a runtime swaps scenes and copies object trees, by stepping frames by hand and
 * looking at what is left. Scenes come from a SceneList whose callbacks fill the runtime. A load
 * is either done at once with LoadSceneNow or asked for with LoadScene, which takes effect only
 * when a following Step ends, so tests of the second kind must step before they assert. The small
 * components are probes: one asks for a load from inside a frame, one counts physics steps, one
 * holds references for the copy test.
 */
using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Scenes;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Core;

public class SceneTests
{
    private sealed class Marker : Component
    {
        public static readonly List<string> Destroyed = new();
        protected internal override void OnDestroyed() { lock (Destroyed) Destroyed.Add(Owner.Name); }
    }

    private sealed class Loader : Component
    {
        public string Target = "";
        protected internal override void OnFrame()
        {
            // Asks from inside a running frame, the case where an immediate swap would destroy the
            // component that is still executing. The target is then cleared, so one assignment
            // asks for one load.
            if (Target.Length > 0) { Runtime.LoadScene(Target); Target = ""; }
        }
    }

    /// <summary>
    /// Index 1 is left out on purpose: LoadByIndexReloadAndTheEmptyIndex needs a gap between two
    /// filled indices. Each scene has one object of its own name, so a lookup by name tells which
    /// scene's content is present.
    /// </summary>
    private static SceneList TwoScenes() => new SceneList()
        .Add(0, "First", rt =>
        {
            rt.CreateObject("Loader").AddComponent<Loader>();
            rt.CreateObject("OnlyInFirst").AddComponent<Marker>();
        })
        .Add(2, "Second", rt => rt.CreateObject("OnlyInSecond").AddComponent<Marker>());

    [Fact]
    public void ALoadTakesEffectAtTheEndOfTheFrameAndKeepsSurvivors()
    {
        using var t = new TestRuntime(TwoScenes());
        var rt = t.Runtime;
        rt.LoadSceneNow("First");
        var survivor = rt.CreateObject("Survivor");
        survivor.AddComponent<Marker>();
        rt.KeepThroughSceneLoads(survivor);
        // Thirty frames of 1/60 s make 0.5 s, clear of the 0.4 checked next, so the later zero
        // shows a real reset.
        rt.Frames(t, 30);
        Assert.True(rt.Time.SinceSceneLoad > 0.4);

        var loader = rt.FindFirst<Loader>()!;
        loader.Target = "Second";
        // One step covers both halves: the loader asks during the frame, and the swap is complete
        // when Step returns.
        rt.Step(TestRuntime.Frame);
        Assert.Equal("Second", rt.SceneName);
        Assert.Equal(2, rt.SceneIndex);
        Assert.True(loader.IsDestroyed);
        Assert.Null(rt.FindByName("OnlyInFirst"));
        Assert.NotNull(rt.FindByName("OnlyInSecond"));
        Assert.Same(survivor, rt.FindByName("Survivor"));
        Assert.True(survivor.IsAlive);
        // Exactly zero, since the swap comes at the end of the frame and no time has been added
        // after it.
        Assert.Equal(0, rt.Time.SinceSceneLoad);
    }

    private sealed class StepCounter : Component
    {
        public int Steps;
        protected internal override void OnPhysicsStep() => Steps++;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(37)]
    public void AScenePlaysTheSameStepsHoweverManyFramesTheOneBeforeTook(int framesBefore)
    {
        // 60 Hz frames over 50 Hz steps: a load half-way between two steps must not start the new
        // scene with a step already half due, or the same level plays differently after a longer menu.
        var scenes = new SceneList()
            .Add(0, "Menu", rt => rt.CreateObject("Loader").AddComponent<Loader>())
            .Add(2, "Level", rt => rt.CreateObject("Counter").AddComponent<StepCounter>());
        using var t = new TestRuntime(scenes);
        var rt = t.Runtime;
        rt.LoadSceneNow("Menu");
        rt.Frames(t, framesBefore);
        rt.FindFirst<Loader>()!.Target = "Level";
        // The frame that loads also counts toward the old scene. With framesBefore 2, three frames
        // hold 3 x 5/6 = 2.5 steps, so half a step is left over when the level starts.
        rt.Step(TestRuntime.Frame);
        var counts = new int[12];
        var counter = rt.FindFirst<StepCounter>()!;
        for (int f = 0; f < counts.Length; f++)
        {
            rt.Step(TestRuntime.Frame);
            counts[f] = counter.Steps;
        }
        // After n frames floor(n x 5/6) steps are due: frame 1 gives 0.83, so 0; frame 6 gives
        // exactly 5; frame 7 gives 5.83, so 5 again. A leftover half step would make the first
        // frame 0.5 + 0.83 = 1.33 and the row would start with 1.
        Assert.Equal([0, 1, 2, 3, 4, 5, 5, 6, 7, 8, 9, 10], counts);
    }

    [Fact]
    public void LoadByIndexReloadAndTheEmptyIndex()
    {
        using var t = new TestRuntime(TwoScenes());
        var rt = t.Runtime;
        // A number passed as text is taken as a build index; no scene here is named "2".
        rt.LoadSceneNow("2");
        Assert.Equal("Second", rt.SceneName);
        var before = rt.FindByName("OnlyInSecond");
        rt.ReloadScene();
        rt.Step(TestRuntime.Frame);
        Assert.NotSame(before, rt.FindByName("OnlyInSecond"));

        // Both requests fail, and both must leave their own line in the log while the current
        // scene stays loaded.
        rt.LoadScene(1);
        rt.LoadScene("Nowhere");
        rt.Step(TestRuntime.Frame);
        Assert.Equal("Second", rt.SceneName);
        Assert.Contains(rt.Log.Lines, l => l.Contains("build index 1 holds no scene"));
        Assert.Contains(rt.Log.Lines, l => l.Contains("no scene named 'Nowhere'"));
    }

    [Fact]
    public void ASceneLoadSavesTheStore()
    {
        using var t = new TestRuntime(TwoScenes());
        t.Runtime.LoadSceneNow("First");
        t.Runtime.Store.SetInt("LevelNumber", 4);
        t.Runtime.LoadSceneNow("Second");
        // Read while the runtime is still open, so the write must come from the load and not from
        // disposal.
        Assert.Contains("LevelNumber", File.ReadAllText(t.Runtime.Store.FilePath));
    }

    /// <summary>
    /// Has one field for each kind of reference a copy must treat differently: inside the tree, to
    /// itself, outside the tree, in a list, and a plain array.
    /// </summary>
    private sealed class Holder : Component
    {
        public SceneObject? Child;
        public Holder? Self;
        public Marker? Outside;
        public List<SceneObject> Points = new();
        public int[] Numbers = { 1, 2 };
    }

    [Fact]
    public void InstantiateCopiesATreeAndPointsInnerReferencesAtTheCopies()
    {
        using var t = TestRuntime.WithScene(_ => { });
        var rt = t.Runtime;
        var outside = rt.CreateObject("Outside").AddComponent<Marker>();

        // Made with the constructor and not through the runtime, so the template stays uncreated
        // and FindFirst must return only the copy's holder.
        var template = new SceneObject("Enemy") { Tag = "Enemy" };
        var child = new SceneObject("Fist");
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        var holder = template.AddComponent<Holder>();
        template.AddComponent(new Marker());
        holder.Child = child;
        holder.Self = holder;
        holder.Outside = outside;
        holder.Points.Add(child);

        child.SetParent(template);

        var copy = rt.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        var h = copy.GetComponent<Holder>()!;
        Assert.NotSame(holder, h);
        Assert.Same(h, h.Self);
        Assert.Same(copy.Children[0], h.Child);
        Assert.Same(copy.Children[0], h.Points[0]);
        Assert.NotSame(holder.Points, h.Points);
        Assert.NotSame(holder.Numbers, h.Numbers);
        Assert.Same(outside, h.Outside);
        Assert.Equal("Enemy", copy.Tag);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        // The child keeps its local offset under the copy: (1, 2, 3) + (0, 1, 0) = (1, 3, 3).
        Assert.Equal(new Vector3(1, 3, 3), copy.Children[0].Transform.Position);
        Assert.True(h.IsLive);
        Assert.False(holder.IsCreated);
        Assert.Same(h, rt.FindFirst<Holder>());
    }
}

internal static class RuntimeTestExtensions
{
    public static void Frames(this Runtime rt, TestRuntime _, int n)
    {
        for (int i = 0; i < n; i++) rt.Step(TestRuntime.Frame);
    }
}
