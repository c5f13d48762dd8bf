/*
 * Checks that UnitAnimatorLink passes parameters by name to the animator on a child model, and
 * that its flicker blinks the unit's meshes for a set time. Each test builds its own unit in a
 * fresh runtime. The flicker test samples the renderers frame by frame while the blinking runs,
 * then steps past its end to see them restored.
 */
using Skyfist.Engine.Animation;
using Skyfist.Engine.Rendering;
using Skyfist.Game.Platform.Combat;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Platform.Combat;

public class UnitAnimatorLinkTests
{
    [Fact]
    public void ParametersByNameReachTheAnimator()
    {
        UnitAnimatorLink link = null!;
        Animator anim = null!;
        using var t = TestRuntime.WithScene(rt =>
        {
            var o = rt.CreateObject("Unit");
            link = o.AddComponent<UnitAnimatorLink>(); // added before the animator: found on creation all the same
            anim = rt.CreateObject("Model", o).AddComponent<Animator>();
            anim.Graph = CombatArena.UnitGraph();
        });
        link.SetBool("isDead", true);
        link.SetTrigger("Death");
        Assert.Same(anim, link.Animator);
        Assert.True(anim.GetBool("isDead"));
        Assert.True(anim.GetBool("Death"));
        Assert.Equal(Animator.ParameterId("Death"), link.Id("Death"));
    }

    [Fact]
    public void FlickerBlinksTheMeshesAndPutsThemBackAsTheyWere()
    {
        UnitAnimatorLink link = null!;
        MeshRenderer body = null!, hidden = null!;
        using var t = TestRuntime.WithScene(rt =>
        {
            var o = rt.CreateObject("Unit");
            body = o.AddComponent<MeshRenderer>();
            hidden = rt.CreateObject("Cape", o).AddComponent<MeshRenderer>();
            // Disabled before the flicker starts: the link has to respect this state, since
            // switching all meshes on at the end would reveal the cape.
            hidden.Enabled = false;
            link = o.AddComponent<UnitAnimatorLink>();
        });
        t.Frames(1);
        link.Flicker(2f);
        var seen = new HashSet<bool>();
        double end = t.Runtime.Time.Time + 2.0;
        // Stops 0.05 s short, about three frames, because IsFlickering is asserted after each step
        // and must not be sampled at the very end.
        while (t.Runtime.Time.Time < end - 0.05)
        {
            t.Frames(1);
            seen.Add(body.Enabled);
            Assert.False(hidden.Enabled);
            Assert.True(link.IsFlickering);
        }
        Assert.Equal(new HashSet<bool> { true, false }, seen);

        // Moves from about 1.95 s to 2.05 s, just past the 2 s asked for.
        t.Seconds(0.1f);
        Assert.False(link.IsFlickering);
        Assert.True(body.Enabled);
        Assert.False(hidden.Enabled);
    }
}
