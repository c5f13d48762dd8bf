/*
 * Checks where RigRenderer places the parts of a body: bone joints from the rest pose or an
 * Animator's pose, then each part's offset, then the object's world transform, with an optional
 * drop onto the ground. Dummy builds the five-part body, Centres reads the part centres back, and
 * Near compares them within a tolerance. Forward is -Z and the body's left is -X. Tests with an
 * Animator run two frames before reading, so that a pose is there. The last tests cover authoring
 * errors and what a copied object shares.
 */
using System.Numerics;
using Skyfist.Engine.Animation;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Rendering;

[Collection("Allocation checks")]
public class RigRendererTests
{
    /// <summary>
    /// Absorbs rounding from summing several float offsets; the scaled world positions pass a wider
    /// 1e-3.
    /// </summary>
    private const float Tol = 1e-4f;

    /// <summary>A few parts on a humanoid rig of the given height: pelvis, head, the left arm in two parts, one at the origin.</summary>
    private static RigRenderer Dummy(SceneObject o, Rig rig, Material? shared = null)
    {
        var r = o.AddComponent<RigRenderer>();
        // The rig goes first, because AddPart throws for a part on a named bone while there is
        // none.
        r.Rig = rig;
        var m = shared ?? new Material();
        // The order of these calls fixes the part indices 0 to 4 that the tests use, so a new part
        // belongs at the end.
        r.AddPart("pelvis", HumanoidBones.Hips, Primitive.Box, new Vector3(0.3f, 0.2f, 0.2f), m);
        r.AddPart("head", HumanoidBones.Head, Primitive.Sphere, new Vector3(0.2f), m, new Vector3(0f, 0.1f, 0f));
        // This part and the shadow get materials of their own while the other three share m. That
        // makes three distinct materials, which the copy test counts.
        r.AddPart("upperArm.L", HumanoidBones.UpperArmLeft, Primitive.Capsule, new Vector3(0.1f, 0.3f, 0.1f), new Material(), new Vector3(0f, -0.15f, 0f));
        r.AddPart("lowerArm.L", HumanoidBones.LowerArmLeft, Primitive.Capsule, new Vector3(0.1f, 0.26f, 0.1f), m, new Vector3(0f, -0.13f, 0f));
        // Bone -1 hangs the part from the object's origin, so no pose moves it.
        r.AddPart("shadow", -1, Primitive.Plane, new Vector3(0.6f, 0f, 0.6f), new Material(), new Vector3(0f, 0.01f, 0f));
        return r;
    }

    private static Vector3[] Centres(RigRenderer r)
    {
        var m = new Matrix4x4[r.PartCount];
        Assert.Equal(r.PartCount, r.FillPartMatrices(m));
        // The translation of a part's matrix is where its centre lands; its size and turn do not
        // affect that.
        return m.Select(x => x.Translation).ToArray();
    }

    private static void Near(Vector3 expected, Vector3 actual, float tol = Tol) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>A graph whose one state holds the left forearm pitched forward by 90 degrees.</summary>
    private static AnimatorGraph ForearmForward(Rig rig)
    {
        var clip = new AnimationClip("reach", 1f, loop: true);
        // One key on a looping clip gives the same pose at any time, so the number of frames run
        // does not matter.
        clip.Curve(HumanoidBones.LowerArmLeft).Key(0f, 90f, 0f, 0f);
        var g = new AnimatorGraph("reach", rig);
        g.AddState("Reach", clip);
        return g;
    }

    [Theory]
    // Rig height, part, where its centre sits at rest: the rig's joint offsets summed, then the part's offset.
    [InlineData(1.8f, 0, 0f, 0.95f, 0f)]
    [InlineData(1.8f, 1, 0f, 1.70f, 0f)]            // hips 0.95 + spine 0.1 + head 0.55 + 0.1
    [InlineData(1.8f, 2, -0.22f, 1.38f, 0f)]         // shoulder at 1.53, then 0.15 down
    [InlineData(1.8f, 3, -0.22f, 1.10f, 0f)]         // elbow at 1.23, then 0.13 down
    [InlineData(1.8f, 4, 0f, 0.01f, 0f)]             // hung from the object's origin
    [InlineData(0.9f, 1, 0f, 0.90f, 0f)]             // a half-size rig halves the joints, not the part offsets
    [InlineData(0.9f, 3, -0.11f, 0.485f, 0f)]
    public void WithoutAnAnimatorTheRestPoseIsDrawn(float height, int part, float x, float y, float z)
    {
        var o = new SceneObject("Dummy");
        var r = Dummy(o, Rig.Humanoid(height: height));
        Assert.Null(r.CurrentPose);
        // In the half-size head row the joints give (0.95 + 0.1 + 0.55) / 2 = 0.80, and the
        // unscaled part offset of 0.1 makes it 0.90.
        Near(new Vector3(x, y, z), Centres(r)[part]);
        var head = Centres(r)[1];
        Assert.True(head.Y > Centres(r)[0].Y, "the head is above the hips");
    }

    [Fact]
    public void TheAnimatorsPoseMovesTheLowerArmAndWhatHangsBelowTheElbowOnly()
    {
        var rig = Rig.Humanoid();
        var r = default(RigRenderer)!;
        using var t = TestRuntime.WithScene(rt =>
        {
            var o = rt.CreateObject("Dummy");
            r = Dummy(o, rig);
            o.AddComponent<Animator>().Graph = ForearmForward(rig);
        });
        t.Frames(2);

        Assert.NotNull(r.CurrentPose);
        var c = Centres(r);
        Near(new Vector3(-0.22f, 1.38f, 0f), c[2]);          // the upper arm stays put
        // The elbow stays at 1.23; the 0.13 that hung down from it now reaches forward along -Z.
        Near(new Vector3(-0.22f, 1.23f, -0.13f), c[3]);      // the forearm points forward from the elbow
        // The part turned with its bone: its hand end (-Y) now points along -Z.
        var m = r.PartToWorld(3);
        // System.Numerics multiplies row vectors, so the second row is where the part's +Y goes.
        // Normalizing removes the scale, and the minus turns it into the hand end.
        Near(new Vector3(0f, 0f, -1f), -Vector3.Normalize(new Vector3(m.M21, m.M22, m.M23)));
    }

    [Fact]
    public void APoseOfAnotherRigWithTheSameBonesIsUsedAndOneOfADifferentRigIsNot()
    {
        // A separate instance from the rig given to the renderer below, so a match has to rest on
        // the bones and not on the reference.
        var sameShape = Rig.Humanoid();
        var other = new Rig("Prop", new[] { new RigBone("root", -1, Vector3.Zero), new RigBone("lid", 0, Axes.Up) });
        var otherClip = new AnimationClip("open", 1f, loop: true);
        otherClip.Curve("lid").Key(0f, 90f, 0f, 0f);
        var otherGraph = new AnimatorGraph("prop", other);
        otherGraph.AddState("Open", otherClip);

        RigRenderer a = null!, b = null!;
        using var t = TestRuntime.WithScene(rt =>
        {
            var o1 = rt.CreateObject("A");
            a = Dummy(o1, Rig.Humanoid());
            o1.AddComponent<Animator>().Graph = ForearmForward(sameShape);
            var o2 = rt.CreateObject("B");
            b = Dummy(o2, Rig.Humanoid());
            o2.AddComponent<Animator>().Graph = otherGraph;
        });
        t.Frames(2);

        Near(new Vector3(-0.22f, 1.23f, -0.13f), Centres(a)[3]);
        // The two-bone pose cannot drive a humanoid, so the renderer has no current pose and falls
        // back to rest, with the forearm hanging at 1.10.
        Assert.Null(b.CurrentPose);
        Near(new Vector3(-0.22f, 1.10f, 0f), Centres(b)[3]);
    }

    [Fact]
    public void TheObjectsWorldTransformParentIncludedPlacesEveryPart()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
        var o = new SceneObject("Dummy");
        // Without keepWorld the local values set next are taken relative to the parent, so x = 10
        // comes from the parent alone.
        o.SetParent(parent, keepWorld: false);
        o.Transform.LocalPosition = new Vector3(0f, 2f, -5f);
        o.Transform.LocalRotation = Angles.FromEulerDegrees(0f, 90f, 0f); // turned to face -X
        o.Transform.LocalScale = new Vector3(2f);
        var r = Dummy(o, Rig.Humanoid());

        var c = Centres(r);
        // The scale of 2 doubles the height within the body before the object's own 2 is added: 2
        // + 3.4 = 5.4.
        Near(new Vector3(10f, 2f + 2f * 1.70f, -5f), c[1], 1e-3f);
        // The left arm (-X) swings round to +Z when the body faces -X.
        Near(new Vector3(10f, 2f + 2f * 1.10f, -5f + 2f * 0.22f), c[3], 1e-3f);

        // Model space on request, whatever the transform.
        var model = new Matrix4x4[r.PartCount];
        // The matrix passed in takes the place of the object's world transform, so neither scale,
        // turn nor parent shows in the result.
        r.FillPartMatrices(model, Matrix4x4.Identity);
        Near(new Vector3(-0.22f, 1.10f, 0f), model[3].Translation);

        // The head sphere (0.2 m, doubled) sits inside the world box, which reaches the shadow plane below.
        var box = r.ComputeWorldBounds();
        // The centre at 5.4 plus the radius, 0.1 doubled to 0.2, gives 5.6. At the bottom the
        // plane's offset of 0.01 doubles to 0.02 above the object's origin at 2.
        Assert.Equal(2f + 2f * 1.70f + 0.2f, box.Max.Y, 3);
        Assert.Equal(2f + 0.02f, box.Min.Y, 3);
    }

    [Theory]
    // Hips pitch (90 lies the body down at hip height), keep on ground, lowest point of the drawn body.
    [InlineData(0f, false, 0f)]
    [InlineData(0f, true, 0f)]
    [InlineData(90f, false, 0.8f)]
    [InlineData(90f, true, 0f)]
    public void KeepOnGroundLowersAPoseThatLiesDownOntoTheOrigin(float hips, bool keep, float lowest)
    {
        var rig = Rig.Humanoid();
        var clip = new AnimationClip("lie", 1f, loop: true);
        clip.Curve(HumanoidBones.Hips).Key(0f, hips, 0f, 0f);
        var g = new AnimatorGraph("lie", rig);
        g.AddState("Lie", clip);
        RigRenderer r = null!;
        using var t = TestRuntime.WithScene(rt =>
        {
            var o = rt.CreateObject("Body");
            // Raised to 5 so the test can tell the object's origin from world zero: a grounded
            // body must end at 5 in the world.
            o.Transform.LocalPosition = new Vector3(0f, 5f, 0f);
            r = o.AddComponent<RigRenderer>();
            r.Rig = rig;
            r.KeepOnGround = keep;
            var m = new Material();
            r.AddPart("torso", HumanoidBones.Spine, Primitive.Box, new Vector3(0.4f, 0.6f, 0.2f), m, new Vector3(0f, 0.3f, 0f));
            r.AddPart("thigh", HumanoidBones.UpperLegLeft, Primitive.Box, new Vector3(0.15f, 0.45f, 0.15f), m, new Vector3(0f, -0.225f, 0f));
            r.AddPart("shin", HumanoidBones.LowerLegLeft, Primitive.Box, new Vector3(0.12f, 0.45f, 0.12f), m, new Vector3(0f, -0.225f, 0f));
            // Hidden parts do not count, even far below.
            r.AddPart("probe", -1, Primitive.Box, new Vector3(0.1f), m, new Vector3(0f, -3f, 0f)).Visible = false;
            o.AddComponent<Animator>().Graph = g;
        });
        t.Frames(2);
        // Lying down, the torso is 0.2 deep around hip height 0.95, so its underside is near 0.85.
        // The last argument is a tolerance of 0.1, wide enough to take that as 0.8.
        Assert.Equal(lowest, r.ComputeLocalBounds().Min.Y, 0.1f);
        Assert.Equal(5f + lowest, r.ComputeWorldBounds().Min.Y, 0.1f);
    }

    [Fact]
    public void FillingThePartMatricesAllocatesNothingAfterWarmUp()
    {
        var rig = Rig.Humanoid();
        RigRenderer posed = null!, rest = null!;
        using var t = TestRuntime.WithScene(rt =>
        {
            var o = rt.CreateObject("Posed");
            posed = Dummy(o, rig);
            o.AddComponent<Animator>().Graph = ForearmForward(rig);
            rest = Dummy(rt.CreateObject("Rest"), rig);
            // Grounding is switched on here so that the measured loop covers that path too, along
            // with the posed and the rest case.
            rest.KeepOnGround = true;
        });
        var buffer = new Matrix4x4[16];
        t.Frames(2);
        // One call each beforehand, so that anything set up on first use is not counted.
        posed.FillPartMatrices(buffer);
        rest.FillPartMatrices(buffer);

        long bytes = Allocations.Least(() =>
        {
            // A thousand rounds make even a small allocation per call show up in the total.
            for (int i = 0; i < 1000; i++)
            {
                posed.FillPartMatrices(buffer);
                rest.FillPartMatrices(buffer);
            }
        });
        Assert.Equal(0, bytes);
        // A buffer may be larger than needed, as the 16 above for five parts, but one too short
        // for them throws.
        Assert.Throws<ArgumentException>(() => posed.FillPartMatrices(new Matrix4x4[2]));
    }

    [Fact]
    public void AuthoringMistakesThrowWhenThePartIsAdded()
    {
        var o = new SceneObject("Dummy");
        var r = o.AddComponent<RigRenderer>();
        var m = new Material();
        Assert.Throws<InvalidOperationException>(() => r.AddPart("head", HumanoidBones.Head, Primitive.Sphere, Vector3.One, m));
        r.AddPart("badge", -1, Primitive.Box, Vector3.One, m); // the origin needs no rig

        // Setting the first rig is allowed although the badge is already there, since that part
        // hangs from the origin.
        r.Rig = Rig.Humanoid();
        Assert.Throws<ArgumentException>(() => r.AddPart("tail", "tail", Primitive.Box, Vector3.One, m));
        Assert.Throws<ArgumentOutOfRangeException>(() => r.AddPart("tail", 11, Primitive.Box, Vector3.One, m));
        // The bone is valid here; the name is already taken, and FindPart looks parts up by name.
        Assert.Throws<ArgumentException>(() => r.AddPart("badge", HumanoidBones.Spine, Primitive.Box, Vector3.One, m));
        r.AddPart("head", HumanoidBones.Head, Primitive.Sphere, Vector3.One, m);
        // A part now hangs on a bone of the present rig, so replacing the rig throws until
        // ClearParts has removed the parts.
        Assert.Throws<InvalidOperationException>(() => r.Rig = Rig.Humanoid(height: 1f));
        r.ClearParts();
        r.Rig = Rig.Humanoid(height: 1f);
        Assert.Equal(0, r.PartCount);
    }

    [Fact]
    public void ACopyHasItsOwnPartsAndMaterialsButKeepsWhichPartsShareOne()
    {
        // Passed to Dummy as the shared material, so pelvis, head and forearm all hold this one
        // instance.
        var skin = new Material { Color = Color.White };
        var template = new SceneObject("Dummy");
        var original = Dummy(template, Rig.Humanoid(), skin);
        using var t = TestRuntime.WithScene(_ => { });

        var copy = t.Runtime.Instantiate(template).GetComponent<RigRenderer>()!;
        Assert.Equal(original.Parts.Select(p => p.Name), copy.Parts.Select(p => p.Name));
        var copySkin = copy.FindPart("head")!.Material;
        Assert.NotSame(skin, copySkin);
        // Sharing survives the copy: the three parts get one new material between them, not one
        // each.
        Assert.Same(copySkin, copy.FindPart("pelvis")!.Material);
        Assert.Same(copySkin, copy.FindPart("lowerArm.L")!.Material);
        // The shared skin, the upper arm's and the shadow's.
        Assert.Equal(3, copy.Materials.Count);

        var texture = TextureFactory.Solid(Color.Red);
        // Set through the head's material, the texture must show on the copy's pelvis, which
        // shares it, and not on the template's skin.
        copySkin.MainTexture = texture;
        copy.FindPart("head")!.Visible = false;
        Assert.Null(skin.MainTexture);
        Assert.True(original.FindPart("head")!.Visible);
        Assert.Same(texture, copy.FindPart("pelvis")!.Material.MainTexture);
    }
}
