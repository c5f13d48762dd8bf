/*
 * Checks the character builders by what they leave on a scene object: named parts, bounds,
 * materials and an animation graph. The tests of shape and colour build on a bare SceneObject with
 * no runtime and read the renderer at rest. The walking and helicopter tests build inside a
 * TestRuntime instead, because their poses change only as frames are stepped. Parts are looked up
 * by name, so renaming a part in a builder breaks these tests even when the figure looks the same.
 * The second class compares whole figures with each other by shape rather than testing one at a
 * time.
 */
using System.Numerics;
using Skyfist.Engine.Animation;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using Skyfist.Game.Content;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Content;

public class CharacterTests
{
    /// <summary>
    /// Hero takes no seed, so the seed is dropped for that kind. An unknown kind throws, which
    /// makes a misspelt InlineData row fail instead of testing the wrong builder.
    /// </summary>
    private static CharacterLook Build(string kind, SceneObject o, bool animate = false, int seed = 0) => kind switch
    {
        "Hero" => Characters.Hero(o, animate: animate),
        "StreetGangster" => Characters.StreetGangster(o, seed, animate),
        "PoliceOfficer" => Characters.PoliceOfficer(o, seed, animate),
        "TacticalEnemy" => Characters.TacticalEnemy(o, seed, animate),
        "Pedestrian" => Characters.Pedestrian(o, seed, animate),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// World position of the named part, taken from the translation of its matrix, so the owner's
    /// own position is included.
    /// </summary>
    private static Vector3 Centre(RigRenderer r, string part)
    {
        int i = r.Parts.ToList().FindIndex(p => p.Name == part);
        // FindIndex gives -1 for a missing part; stopping here reports the part's name instead of
        // passing a bad index on.
        Assert.True(i >= 0, $"no part '{part}'");
        return r.PartToWorld(i).Translation;
    }

    [Theory]
    [InlineData("Hero", 0)]
    [InlineData("StreetGangster", 3)]
    [InlineData("PoliceOfficer", 1)]
    [InlineData("TacticalEnemy", 2)]
    [InlineData("Pedestrian", 0)]
    [InlineData("Pedestrian", 7)]
    [InlineData("Pedestrian", 12345)]
    public void EveryCharacterStandsAboutOnePointEightMetresOnItsOriginFacingMinusZ(string kind, int seed)
    {
        var o = new SceneObject(kind);
        // Off the origin on purpose: with the object at zero, local and world bounds would agree
        // even if one were returned for the other.
        o.Transform.LocalPosition = new Vector3(3f, 0f, -2f);
        var r = Build(kind, o, seed: seed).Renderer;

        var box = r.ComputeLocalBounds();
        Assert.InRange(box.Min.Y, -0.005f, 0.005f);             // soles on the ground
        // The range leaves room for headgear and for the pedestrians' varying sizes, which is why
        // three pedestrian seeds are tried.
        Assert.InRange(box.Max.Y, 1.75f, 1.9f);
        Assert.InRange(box.Center.X, -0.02f, 0.02f);            // centred on the origin
        var world = r.ComputeWorldBounds();
        // The object is neither turned nor scaled, so the world box is the local one shifted: a
        // local minimum of (-0.4, 0, -0.2) must land at (2.6, 0, -2.2).
        Assert.True(Vector3.Distance(box.Min + new Vector3(3f, 0f, -2f), world.Min) < 1e-4f, $"world box {world}");

        // Toes point forward; the head sits over the pelvis.
        foreach (var foot in new[] { "foot.L", "foot.R" })
            Assert.True(Centre(r, foot).Z < -2f, $"{foot} should point to -Z");
        Assert.True(Centre(r, "head").Y > Centre(r, "pelvis").Y + 0.6f);
        // Measured against the object's own x of 3. Facing -Z with Y up puts the left hand toward
        // -X, so a mirrored rig fails here.
        Assert.True(Centre(r, "hand.L").X < 3f && Centre(r, "hand.R").X > 3f, "the left hand is on the -X side");
    }

    /// <summary>
    /// Gangsters and police share one graph, so the expected name is given apart from the kind.
    /// </summary>
    [Theory]
    [InlineData("Hero", "Hero")]
    [InlineData("StreetGangster", "StreetEnemy")]
    [InlineData("PoliceOfficer", "StreetEnemy")]
    [InlineData("TacticalEnemy", "TacticalEnemy")]
    [InlineData("Pedestrian", "Pedestrian")]
    public void EachBuilderAnimatesItsCharacterWithItsGraphAndKeepsAGraphAlreadySet(string kind, string graph)
    {
        var o = new SceneObject(kind);
        var look = Build(kind, o, animate: true);
        Assert.NotNull(look.Animator);
        Assert.Same(o.GetComponent<Animator>(), look.Animator);
        Assert.Equal(graph, look.Animator!.Graph!.Name);
        Assert.Same(look.Animator, look.Renderer.Animator);
        Assert.Same(Animations.Rig, look.Renderer.Rig);

        // Built again on an object that has both: one renderer, refilled; the graph stays.
        var other = new AnimatorGraph("Custom", Animations.Rig);
        other.AddState("Still", null);
        // No builder assigns this graph, so finding it after the second build proves it was kept
        // and not replaced by an equal one.
        look.Animator.Graph = other;
        int parts = look.Renderer.PartCount;
        var again = Build(kind, o, animate: true);
        Assert.Same(look.Renderer, again.Renderer);
        // Parts added to the old ones instead of replacing them would double this count.
        Assert.Equal(parts, again.Renderer.PartCount);
        Assert.Same(other, again.Animator!.Graph);
    }

    [Fact]
    public void TheHerosSkinMaterialDressesEveryBodyPartSoOneTextureSwapReachesThemAll()
    {
        var look = Characters.Hero(new SceneObject("Hero"), Characters.GarageSkin(2), animate: false);
        var r = look.Renderer;
        // Cape parts are left out because the collar has a material of its own, shared with the
        // cloth, as the assertions below require.
        var body = r.Parts.Where(p => !p.Name.StartsWith("cape", StringComparison.Ordinal)).ToList();
        Assert.True(body.Count >= 16, $"only {body.Count} body parts");
        Assert.All(body, p => Assert.Same(look.Skin, p.Material));
        Assert.NotSame(look.Skin, r.FindPart(Characters.CapeCollar)!.Material);
        Assert.Same(r.FindPart(Characters.CapeCollar)!.Material, look.Renderer.Owner.GetComponent<ClothRenderer>()!.Material);

        // As the level does with the chosen garage character.
        var chosen = Characters.GarageSkin(4);
        // The texture is set once on the shared material, not part by part. A part given its own
        // copy of the material would keep the old suit and fail the next check, while the collar
        // must stay untextured.
        look.Skin.SetTexture(Material.MainTextureSlot, chosen);
        Assert.All(body, p => Assert.Same(chosen, p.Material.MainTexture));
        Assert.Null(r.FindPart(Characters.CapeCollar)!.Material.MainTexture);

        // Each part shows its own band of the suit: the head the top rows, the feet the bottom ones.
        Assert.True(r.FindPart("head")!.Region.V > 0.6f);
        // V plus Height is the upper edge of a part's band, and V grows toward the head. A foot
        // band starting at 0.05 with height 0.08 ends at 0.13 and passes.
        Assert.True(r.FindPart("foot.L")!.Region.V + r.FindPart("foot.L")!.Region.Height < 0.15f);
        Assert.All(body, p => Assert.InRange(p.Region.V + p.Region.Height, 0f, 1f));
    }

    [Fact]
    public void PedestriansVaryBySeedAndTheSameSeedLooksTheSame()
    {
        // Joins each part's name, colour and size into one string, so two looks are equal only if
        // they agree in part order and in all three values.
        static string Look(int seed)
        {
            var r = Characters.Pedestrian(new SceneObject("P"), seed, animate: false).Renderer;
            return string.Join(";", r.Parts.Select(p => $"{p.Name}:{p.Material.Color}:{p.Size}"));
        }

        Assert.Equal(Look(42), Look(42));
        var looks = Enumerable.Range(0, 12).Select(Look).ToHashSet();
        // Chance repeats are tolerated: up to four of the twelve seeds may give a look already
        // seen.
        Assert.True(looks.Count >= 8, $"only {looks.Count} different looks in 12 seeds");
    }

    [Fact]
    public void AWalkingCharactersLegsSwingWithTheAnimation()
    {
        RigRenderer r = null!;
        using var t = TestRuntime.WithScene(rt => r = Characters.Pedestrian(rt.CreateObject("P"), 5).Renderer);
        var z = new List<float>();
        // 64 steps of 1/64 s make exactly one second, a whole stride, so both the front and the
        // back of the swing are sampled wherever the cycle starts.
        for (int i = 0; i < 64; i++)
        {
            t.Frames(1, 1f / 64f);
            z.Add(Centre(r, "foot.L").Z);
        }
        // Over one 1 s stride the foot goes well in front of and behind its rest place (-0.06).
        Assert.True(z.Min() < -0.2f && z.Max() > 0.05f, $"foot z from {z.Min()} to {z.Max()}");
    }

    [Fact]
    public void TheHelicoptersRotorsSpinAndLandingLowersTheSkidsToTheGround()
    {
        RigRenderer r = null!;
        Animator a = null!;
        using var t = TestRuntime.WithScene(rt =>
        {
            var look = Characters.Helicopter(rt.CreateObject("Heli"));
            r = look.Renderer;
            a = look.Animator!;
        });
        // The first row of the matrix is where the blade's own X axis points. Dropping Y and
        // normalising leaves only its heading, so scale does not affect the angle measured between
        // two frames.
        Vector3 BladeAxis() => Vector3.Normalize(new Vector3(r.PartToWorld(IndexOf("bladeA")).M11, 0f, r.PartToWorld(IndexOf("bladeA")).M13));
        int IndexOf(string name) => r.Parts.ToList().FindIndex(p => p.Name == name);

        // The skid height is read only after a few frames, once the animator has posed the rig;
        // before that it would show the rest pose.
        t.Frames(3, 1f / 64f);
        float flyingSkid = r.ComputeLocalBounds().Min.Y;
        var before = BladeAxis();
        t.Frames(1, 1f / 64f);
        float turnFlying = Angles.Between(before, BladeAxis());
        Assert.InRange(turnFlying, 15f, 30f); // four turns a second: 22.5 degrees a frame
        Assert.True(flyingSkid > 0.3f, $"skids folded up in flight, lowest point {flyingSkid}");

        // The mover fires "Landing" as a trigger; the bool stays set.
        a.SetTrigger("Landing");
        // Two seconds give the change of state and the lowering of the skids time to finish before
        // the ground check.
        t.Seconds(2f, 1f / 64f);
        Assert.Equal("Landing", a.CurrentStateName);
        Assert.InRange(r.ComputeLocalBounds().Min.Y, -0.01f, 0.01f);
        before = BladeAxis();
        t.Frames(1, 1f / 64f);
        float turnLanding = Angles.Between(before, BladeAxis());
        // The upper limit follows the speed measured in flight: 22.5 degrees a frame allows at
        // most 11.25 when landing. The lower one shows that the blades still turn.
        Assert.InRange(turnLanding, 2f, turnFlying * 0.5f);
    }
}

public class CharacterLookTests
{
    /// <summary>What the eye reads of a character: its parts' names, shapes and sizes, not their colours.</summary>
    private static string Silhouette(RigRenderer r) =>
        string.Join(";", r.Parts.Select(p => $"{p.Name}:{p.Primitive}:{p.Size}"));

    /// <summary>
    /// Spans the whole figure at rest, arms and anything worn included, not the torso alone.
    /// </summary>
    private static float Width(RigRenderer r)
    {
        var b = r.ComputeLocalBounds();
        return b.Size.X;
    }

    [Fact]
    public void TheSixGarageHeroesDifferInShapeNotOnlyInColour()
    {
        var shapes = Enumerable.Range(0, Characters.GarageCharacterCount)
            .Select(i => Silhouette(Characters.Garage(new SceneObject("Hero" + i), i, animate: false).Renderer))
            .ToList();
        // Equal counts mean no two silhouettes match. This check follows GarageCharacterCount
        // while those below use a literal 6, so a change in the number of heroes touches both.
        Assert.Equal(shapes.Count, shapes.Distinct().Count());
        Assert.All(Enumerable.Range(0, 6), i => Assert.False(string.IsNullOrEmpty(GarageHeroes.Name(i))));
        Assert.Equal(6, Enumerable.Range(0, 6).Select(GarageHeroes.Name).Distinct().Count());

        // Each is still dressed by its one suit material, so the level's texture swap reaches every part.
        for (int i = 0; i < 6; i++)
        {
            var look = Characters.Garage(new SceneObject("Hero"), i, animate: false);
            Assert.All(look.Renderer.Parts.Where(p => !p.Name.StartsWith("cape", StringComparison.Ordinal)), p => Assert.Same(look.Skin, p.Material));
            // Compared by reference, so GarageSkin must hand out the same texture object each time
            // it is asked for an index.
            Assert.Same(Characters.GarageSkin(i), look.Skin.MainTexture);
        }
    }

    [Fact]
    public void GangstersPoliceSoldiersAndTheBossReadApart()
    {
        var gangster = Characters.StreetGangster(new SceneObject("G"), 1, animate: false).Renderer;
        // Same seed as the gangster above, so the differences tested below come from the boss flag
        // and not from chance.
        var boss = Characters.StreetGangster(new SceneObject("B"), 1, animate: false, boss: true).Renderer;
        var police = Characters.PoliceOfficer(new SceneObject("P"), 1, animate: false).Renderer;
        var soldier = Characters.TacticalEnemy(new SceneObject("S"), 1, animate: false).Renderer;

        Assert.NotNull(police.FindPart("cap"));
        Assert.NotNull(police.FindPart("badge"));
        Assert.NotNull(soldier.FindPart("helmet"));
        Assert.NotNull(soldier.FindPart("vest"));
        Assert.NotNull(gangster.FindPart("bandana"));
        Assert.NotNull(boss.FindPart("hat"));
        Assert.Null(boss.FindPart("bandana"));
        // The margin is relative: against a gangster 0.6 m wide, the boss must be wider than 0.66
        // m.
        Assert.True(Width(boss) > Width(gangster) * 1.1f, $"boss {Width(boss)} against {Width(gangster)}");
        Assert.InRange(boss.ComputeLocalBounds().Max.Y, 2.05f, 2.35f);
        Assert.InRange(boss.ComputeLocalBounds().Min.Y, -0.01f, 0.01f); // bigger about his feet, still on the ground
        Assert.Equal(4, new[] { gangster, boss, police, soldier }.Select(Silhouette).Distinct().Count());
    }

    [Fact]
    public void AnInjuredPersonWearsBandagesAndLooksPale()
    {
        // Both figures are given 9, so the skin colours are compared like with like.
        var well = Characters.Pedestrian(new SceneObject("P"), 9, animate: false);
        var hurt = Characters.Injured(new SceneObject("I"), 9);
        foreach (var part in new[] { "bandage", "bloodStain", "sling" }) Assert.NotNull(hurt.Renderer.FindPart(part));
        Assert.Null(hurt.Animator);
        Assert.NotEqual(well.Skin.Color, hurt.Skin.Color);
        // The sum of the channels serves as brightness: (0.8, 0.6, 0.5) adds up to 1.9, and a
        // paler (0.9, 0.8, 0.7) to 2.4.
        Assert.True(hurt.Skin.Color.R + hurt.Skin.Color.G + hurt.Skin.Color.B > well.Skin.Color.R + well.Skin.Color.G + well.Skin.Color.B);
    }

    [Fact]
    public void LimbsTaperAndShoesAreRounded()
    {
        var r = Characters.Hero(new SceneObject("Hero"), animate: false).Renderer;
        // A sample from alternating sides, which covers upper and lower limbs without listing both
        // of each pair.
        foreach (var limb in new[] { "upperArm.L", "lowerArm.R", "upperLeg.L", "lowerLeg.R", "torso" })
            Assert.Equal(Primitive.TaperedCapsule, r.FindPart(limb)!.Primitive);
        Assert.Equal(Primitive.Capsule, r.FindPart("foot.L")!.Primitive);
    }
}
