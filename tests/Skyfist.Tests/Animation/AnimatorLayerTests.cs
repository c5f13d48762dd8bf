/*
 * Checks a masked animation layer laid over a base state: which bones it moves, how its weight
 * follows a parameter, and which layers are refused. `Graph` builds a walk that pitches every bone
 * to 20 degrees and a "Hold" layer that pitches the arms to 80, and `Make` puts it on an animator
 * in a test scene. The tests set the parameter, step frames of a fixed length and compare pose
 * rotations in degrees. Constant keys keep the expected angles independent of the clip time, so
 * only the layer's weight changes them.
 */
using System.Numerics;
using Skyfist.Engine.Animation;
using Skyfist.Engine.Core;
using Skyfist.Tests.Support;
using H = Skyfist.Engine.Animation.HumanoidBones;

namespace Skyfist.Tests.Animation;

public class AnimatorLayerTests
{
    /// <summary>
    /// A power of two, so frame times add up exactly: 16 frames are the 0.25-second fade and 8 are
    /// half of it.
    /// </summary>
    private const float Dt = 1f / 64f;

    /// <summary>Angle in degrees between two rotations.</summary>
    private static float Between(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))))) * Angles.Rad2Deg;

    private static Quaternion Pitch(float degrees) => Angles.FromEulerDegrees(new Vector3(degrees, 0f, 0f));

    /// <summary>A walk keying every bone of the humanoid at 20 degrees, and a hold keying the left arm at 80 and, outside its mask, the right arm.</summary>
    private static AnimatorGraph Graph(string weightParameter = "Carry", AnimatorParameterType type = AnimatorParameterType.Bool, params string[] bones)
    {
        var rig = Rig.Humanoid();
        var walk = new AnimationClip("walk", 0.5f, loop: true);
        // A single key gives each bone a constant pose, whatever the time in the clip.
        foreach (var b in rig.Bones) walk.Curve(b.Name).Key(0f, 20, 0, 0);
        var hold = new AnimationClip("hold", 1f, loop: true);
        hold.Curve(H.UpperArmLeft).Key(0f, 80, 0, 0);
        hold.Curve(H.UpperArmRight).Key(0f, 80, 0, 0);
        var g = new AnimatorGraph("Carrier", rig);
        // Only the registration matters, so the result is discarded. The parameter is named
        // "Carry" whatever `weightParameter` says, which is how a test makes a layer refer to one
        // that does not exist.
        _ = type switch
        {
            AnimatorParameterType.Bool => g.AddBool("Carry"),
            AnimatorParameterType.Float => g.AddFloat("Carry"),
            AnimatorParameterType.Int => g.AddInt("Carry"),
            _ => g.AddTrigger("Carry"),
        };
        g.AddState("Walk", walk);
        // Without explicit bones the mask is the left upper arm and forearm. The hold has no curve
        // for the forearm, and its curve for the right arm lies outside the mask, so both
        // mismatches are covered.
        g.AddLayer("Hold", hold, weightParameter, 0.25f, bones.Length > 0 ? bones : new[] { H.UpperArmLeft, H.LowerArmLeft });
        return g;
    }

    private static (TestRuntime t, Animator anim) Make(AnimatorGraph g)
    {
        Animator anim = null!;
        var t = TestRuntime.WithScene(rt =>
        {
            anim = rt.CreateObject("Carrier").AddComponent<Animator>();
            anim.Graph = g;
        });
        // The caller owns the runtime and must dispose it; the animator is usable only until then.
        return (t, anim);
    }

    [Fact]
    public void TheMaskedBonesFollowTheLayerAndEveryOtherBoneTheStateAsTheBoolFadesItInAndOut()
    {
        var g = Graph();
        var (t, anim) = Make(g);
        using (t)
        {
            var rig = g.Rig!;
            int armL = rig.IndexOf(H.UpperArmLeft), forearmL = rig.IndexOf(H.LowerArmLeft);
            // Checks the whole pose: the two masked bones against the given angles, all the others
            // against the walk's 20 degrees.
            void Holding(float armDegrees, float forearmDegrees)
            {
                var pose = anim.Pose!;
                Assert.Equal(0f, Between(pose[armL], Pitch(armDegrees)), 0.05f);
                Assert.Equal(0f, Between(pose[forearmL], Pitch(forearmDegrees)), 0.05f);
                // Every other bone walks, the right arm too, though the hold keys it.
                for (int b = 0; b < rig.Count; b++)
                    if (b != armL && b != forearmL) Assert.Equal(0f, Between(pose[b], Pitch(20f)), 0.05f);
            }

            t.Frames(8, Dt);
            Holding(20f, 20f);
            Assert.Equal(0f, anim.LayerWeight("Hold"));

            anim.SetBool("Carry", true);
            t.Frames(8, Dt); // halfway through the quarter-second fade: eased, halfway is halfway
            Assert.Equal(0.5f, anim.LayerWeight("Hold"), 0.001f);
            // At weight 0.5 the upper arm is halfway from 20 to 80, which is 50, and the forearm
            // halfway from 20 to its rest of 0, which is 10.
            Holding(50f, 10f); // the forearm is masked but unkeyed: it heads for rest, halfway there
            t.Frames(8, Dt);
            Holding(80f, 0f);
            // 100 frames are about 1.56 seconds, longer than the one-second hold clip, so the pose
            // must also survive the clip's loop.
            t.Frames(100, Dt);
            Holding(80f, 0f);

            anim.SetBool("Carry", false);
            t.Frames(16, Dt);
            Holding(20f, 20f);
            Assert.Equal(0f, anim.LayerWeight("Hold"));
            // An unknown layer name gives weight 0 and does not throw.
            Assert.Equal(0f, anim.LayerWeight("no such layer"));
        }
    }

    [Fact]
    public void AFloatIsTheLayersWeightAsItStands()
    {
        var (t, anim) = Make(Graph(type: AnimatorParameterType.Float));
        using (t)
        {
            int arm = anim.Graph!.Rig!.IndexOf(H.UpperArmLeft);
            // The weight is limited to 0 to 1: 2 acts as 1 and gives 80 degrees, and -1 acts as 0
            // and gives 20. One frame per value is enough, because a float is applied directly and
            // the layer's fade time plays no part.
            foreach (var (weight, degrees) in new[] { (0.5f, 50f), (2f, 80f), (-1f, 20f), (1f, 80f) })
            {
                anim.SetFloat("Carry", weight);
                t.Frames(1, Dt);
                Assert.Equal(0f, Between(anim.Pose![arm], Pitch(degrees)), 0.05f);
            }
        }
    }

    public static TheoryData<string, string, AnimatorParameterType, string> BadLayers => new()
    {
        { "unknown bone", "Carry", AnimatorParameterType.Bool, "tail" },
        { "unknown parameter", "Holding", AnimatorParameterType.Bool, H.UpperArmLeft },
        { "a trigger", "Carry", AnimatorParameterType.Trigger, H.UpperArmLeft },
        { "an int", "Carry", AnimatorParameterType.Int, H.UpperArmLeft },
    };

    [Theory]
    [MemberData(nameof(BadLayers))]
    public void ALayerThatCannotPlayIsRefusedWhenTheGraphIsFirstUsed(string why, string parameter, AnimatorParameterType type, string bone)
    {
        var g = Graph(parameter, type, bone);
        // Building the graph succeeds even with a bad layer. The check comes when the graph is
        // assigned to an animator, and the message must name the layer.
        var e = Assert.Throws<InvalidOperationException>(() => new Animator { Graph = g });
        Assert.Contains("'Hold'", e.Message);
        // A refused graph must not be left sealed.
        Assert.False(g.IsSealed, why);
    }
}
