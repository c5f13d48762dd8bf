using System.Numerics;
using Skyfist.Engine.Animation;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using H = Skyfist.Engine.Animation.HumanoidBones;

namespace Skyfist.Game.Content;

/// <summary>What a look builder made: the renderer, the animator posing it and the material the game dresses.</summary>
public sealed record CharacterLook(RigRenderer Renderer, Animator? Animator, Material Skin);

/// <summary>
/// The game's characters built from primitives on <see cref="Animations.Rig"/>: about 1.8 m tall, feet
/// at the object's origin, facing -Z. Each builder adds (or refills) the object's <see cref="RigRenderer"/>
/// and, unless told not to, gives the object an animator playing the matching graph.
/// </summary>
public static class Characters
{
    /// <summary>Characters in the garage; the hero wears the skin of the one chosen.</summary>
    public const int GarageCharacterCount = 6;

    private static readonly CharacterPalette[] GaragePalettes =
    {
        new(new Color(0.93f, 0.76f, 0.62f), new Color(0.12f, 0.28f, 0.72f), new Color(0.8f, 0.1f, 0.12f), new Color(0.98f, 0.82f, 0.1f), new Color(0.12f, 0.08f, 0.05f)),
        new(new Color(0.55f, 0.38f, 0.26f), new Color(0.1f, 0.1f, 0.12f), new Color(0.95f, 0.75f, 0.1f), new Color(0.95f, 0.75f, 0.1f), new Color(0.05f, 0.04f, 0.04f)),
        new(new Color(0.96f, 0.8f, 0.68f), new Color(0.72f, 0.08f, 0.1f), new Color(0.15f, 0.15f, 0.18f), new Color(0.95f, 0.95f, 0.95f), new Color(0.85f, 0.65f, 0.25f)),
        new(new Color(0.8f, 0.6f, 0.45f), new Color(0.1f, 0.5f, 0.25f), new Color(0.1f, 0.2f, 0.12f), new Color(0.9f, 0.9f, 0.3f), new Color(0.25f, 0.15f, 0.08f)),
        new(new Color(0.42f, 0.28f, 0.2f), new Color(0.45f, 0.2f, 0.6f), new Color(0.2f, 0.9f, 0.85f), new Color(0.2f, 0.9f, 0.85f), new Color(0.9f, 0.9f, 0.92f)),
        new(new Color(0.9f, 0.72f, 0.58f), new Color(0.35f, 0.36f, 0.4f), new Color(0.95f, 0.45f, 0.05f), new Color(0.95f, 0.45f, 0.05f), new Color(0.6f, 0.2f, 0.08f)),
    };

    /// <summary>The suit texture of garage character <paramref name="index"/> (wrapping round when out of range).</summary>
    public static Texture GarageSkin(int index)
    {
        int i = ((index % GarageCharacterCount) + GarageCharacterCount) % GarageCharacterCount;
        return TextureFactory.CharacterSkin(GaragePalettes[i], seed: 101 + i);
    }

    // Bands of the character skin texture (rows bottom up: boots, legs, belt, chest with the emblem
    // at the front, collar, then face and hair), one per part.
    private static readonly TextureRegion BootBand = new(0.1f, 0.01f, 0.8f, 0.09f);
    private static readonly TextureRegion ShinBand = TextureRegion.Rows(0f, 0.26f);
    private static readonly TextureRegion ThighBand = TextureRegion.Rows(0.26f, 0.46f);
    private static readonly TextureRegion PelvisBand = new(0.1f, 0.38f, 0.8f, 0.13f);
    private static readonly TextureRegion TorsoBand = TextureRegion.Rows(0.5f, 0.87f);
    private static readonly TextureRegion SleeveBand = new(0.45f, 0.56f, 0.5f, 0.24f);
    private static readonly TextureRegion SkinPatch = new(0.2f, 0.89f, 0.1f, 0.05f);
    private static readonly TextureRegion HeadBand = TextureRegion.Rows(0.87f, 1f);

    /// <summary>
    /// The caped hero. Every body part wears one material, <see cref="CharacterLook.Skin"/>, that
    /// carries the chosen garage character's texture; setting its "_MainTex" re-dresses the whole
    /// hero. The cape has its own material.
    /// </summary>
    public static CharacterLook Hero(SceneObject o, Texture? skin = null, bool animate = true)
    {
        var r = Begin(o, Animations.Hero, animate, out var animator);
        var suit = new Material { Color = Color.White, MainTexture = skin ?? GarageSkin(0) };
        var cape = new Material { Color = new Color(0.78f, 0.08f, 0.1f) };
        var m = new BodyMaterials(Skin: suit, Hair: suit, Top: suit, Sleeves: suit, Bottom: suit, Shoes: suit);
        AddBody(r, m, Build.Hero);
        r.FindPart("head")!.Region = HeadBand;
        r.FindPart("neck")!.Region = SkinPatch;
        r.FindPart("torso")!.Region = TorsoBand;
        r.FindPart("pelvis")!.Region = PelvisBand;
        foreach (var side in Sides)
        {
            r.FindPart("upperArm" + side)!.Region = SleeveBand;
            r.FindPart("lowerArm" + side)!.Region = SleeveBand;
            r.FindPart("hand" + side)!.Region = SkinPatch;
            r.FindPart("upperLeg" + side)!.Region = ThighBand;
            r.FindPart("lowerLeg" + side)!.Region = ShinBand;
            r.FindPart("foot" + side)!.Region = BootBand;
        }
        // Hangs from the shoulders behind the back, its hem a little away from the legs.
        r.AddPart("cape", H.Spine, Primitive.Box, new Vector3(0.44f, 0.9f, 0.025f), cape, new Vector3(0f, 0.07f, 0.135f), new Vector3(-6f, 0f, 0f));
        r.AddPart("capeCollar", H.Spine, Primitive.Box, new Vector3(0.4f, 0.06f, 0.2f), cape, new Vector3(0f, 0.5f, 0.04f));
        return new CharacterLook(r, animator, suit);
    }

    /// <summary>Garage hero <paramref name="index"/> as the garage and the shop show it.</summary>
    public static CharacterLook Garage(SceneObject o, int index, bool animate = true) => Hero(o, GarageSkin(index), animate);

    /// <summary>A street gangster: black jacket, jeans, a red bandana, white trainers.</summary>
    public static CharacterLook StreetGangster(SceneObject o, int seed = 0, bool animate = true)
    {
        var r = Begin(o, Animations.StreetEnemy, animate, out var animator);
        var skin = Mat(SkinTones[Pick(seed, 1, SkinTones.Length)]);
        var m = new BodyMaterials(
            Skin: skin,
            Hair: Mat(new Color(0.08f, 0.06f, 0.05f)),
            Top: Mat(Shade(new Color(0.1f, 0.1f, 0.11f), seed, 2, 0.06f)),
            Sleeves: null,
            Bottom: Mat(Shade(new Color(0.2f, 0.27f, 0.45f), seed, 3, 0.08f)),
            Shoes: Mat(new Color(0.92f, 0.92f, 0.9f)));
        AddBody(r, m, Build.Stocky);
        var red = Mat(new Color(0.75f, 0.08f, 0.08f));
        r.AddPart("bandana", H.Head, Primitive.Sphere, new Vector3(0.215f, 0.1f, 0.235f), red, new Vector3(0f, 0.17f, 0.005f));
        r.AddPart("bandanaKnot", H.Head, Primitive.Box, new Vector3(0.05f, 0.05f, 0.08f), red, new Vector3(0f, 0.15f, 0.125f), new Vector3(-30f, 0f, 0f));
        r.AddPart("chain", H.Spine, Primitive.Box, new Vector3(0.16f, 0.02f, 0.02f), Mat(new Color(0.9f, 0.75f, 0.2f)), new Vector3(0f, 0.42f, -0.115f));
        return new CharacterLook(r, animator, skin);
    }

    /// <summary>A police officer: navy uniform, peaked cap, belt and a gold badge.</summary>
    public static CharacterLook PoliceOfficer(SceneObject o, int seed = 0, bool animate = true)
    {
        var r = Begin(o, Animations.Police, animate, out var animator);
        var skin = Mat(SkinTones[Pick(seed, 1, SkinTones.Length)]);
        var navy = Mat(new Color(0.1f, 0.14f, 0.3f));
        var m = new BodyMaterials(Skin: skin, Hair: Mat(HairColours[Pick(seed, 2, HairColours.Length)]), Top: Mat(new Color(0.2f, 0.3f, 0.55f)),
            Sleeves: null, Bottom: navy, Shoes: Mat(new Color(0.05f, 0.05f, 0.05f)));
        AddBody(r, m, Build.Average);
        r.AddPart("cap", H.Head, Primitive.Cylinder, new Vector3(0.23f, 0.08f, 0.245f), navy, new Vector3(0f, 0.2f, 0f));
        r.AddPart("capPeak", H.Head, Primitive.Box, new Vector3(0.2f, 0.02f, 0.09f), Mat(new Color(0.04f, 0.04f, 0.05f)), new Vector3(0f, 0.165f, -0.125f), new Vector3(-10f, 0f, 0f));
        r.AddPart("belt", H.Hips, Primitive.Box, new Vector3(0.33f, 0.05f, 0.21f), Mat(new Color(0.05f, 0.05f, 0.05f)), new Vector3(0f, 0.06f, 0f));
        r.AddPart("badge", H.Spine, Primitive.Box, new Vector3(0.05f, 0.06f, 0.02f), Mat(new Color(0.95f, 0.8f, 0.25f)), new Vector3(-0.08f, 0.38f, -0.105f));
        return new CharacterLook(r, animator, skin);
    }

    /// <summary>A tactical enemy: olive fatigues, an armoured vest, helmet and a dark visor. Its poses keep to the ground.</summary>
    public static CharacterLook TacticalEnemy(SceneObject o, int seed = 0, bool animate = true)
    {
        // Knock-downs and deaths lie down while the unit's collider stays upright.
        var r = Begin(o, Animations.TacticalEnemy, animate, out var animator, keepOnGround: true);
        var skin = Mat(SkinTones[Pick(seed, 1, SkinTones.Length)]);
        var olive = Mat(Shade(new Color(0.3f, 0.33f, 0.2f), seed, 2, 0.04f));
        var dark = Mat(new Color(0.12f, 0.13f, 0.1f));
        var m = new BodyMaterials(Skin: skin, Hair: dark, Top: olive, Sleeves: olive, Bottom: olive, Shoes: Mat(new Color(0.08f, 0.07f, 0.06f)));
        AddBody(r, m, Build.Stocky);
        r.AddPart("vest", H.Spine, Primitive.Box, new Vector3(0.4f, 0.36f, 0.27f), dark, new Vector3(0f, 0.27f, 0f));
        r.AddPart("helmet", H.Head, Primitive.Sphere, new Vector3(0.25f, 0.17f, 0.27f), dark, new Vector3(0f, 0.16f, 0.005f));
        r.AddPart("visor", H.Head, Primitive.Box, new Vector3(0.17f, 0.045f, 0.03f), Mat(new Color(0.05f, 0.07f, 0.1f)), new Vector3(0f, 0.11f, -0.11f));
        return new CharacterLook(r, animator, skin);
    }

    /// <summary>A pedestrian whose skin, hair, clothes and build follow <paramref name="seed"/>; the same seed always looks the same.</summary>
    public static CharacterLook Pedestrian(SceneObject o, int seed, bool animate = true)
    {
        // Kept on the ground, the hips dip as the legs swing.
        var r = Begin(o, Animations.Pedestrian, animate, out var animator, keepOnGround: true);
        var skin = Mat(SkinTones[Pick(seed, 1, SkinTones.Length)]);
        var top = Mat(FromHue(Unit(seed, 2), 0.35f + 0.45f * Unit(seed, 3), 0.35f + 0.5f * Unit(seed, 4)));
        var bottom = Mat(Trousers[Pick(seed, 5, Trousers.Length)]);
        bool shortSleeves = Unit(seed, 6) < 0.5f;
        var m = new BodyMaterials(Skin: skin, Hair: Mat(HairColours[Pick(seed, 7, HairColours.Length)]), Top: top,
            Sleeves: shortSleeves ? skin : top, Bottom: bottom, Shoes: Mat(Shoes[Pick(seed, 8, Shoes.Length)]));
        var build = Pick(seed, 9, 3) switch { 0 => Build.Slim, 1 => Build.Average, _ => Build.Stocky };
        AddBody(r, m, build);
        if (Unit(seed, 10) < 0.25f)
            r.AddPart("hat", H.Head, Primitive.Cylinder, new Vector3(0.26f, 0.06f, 0.26f), Mat(FromHue(Unit(seed, 11), 0.3f, 0.4f)), new Vector3(0f, 0.2f, 0f));
        return new CharacterLook(r, animator, skin);
    }

    /// <summary>
    /// The intro helicopter, about 9 m long with the skids' feet at the origin, nose toward -Z: a
    /// cabin, tail boom and fin on the body, blades on the spinning rotors, skids on the folding gear.
    /// </summary>
    public static CharacterLook Helicopter(SceneObject o, bool animate = true)
    {
        var r = o.GetComponent<RigRenderer>() ?? o.AddComponent<RigRenderer>();
        r.ClearParts();
        r.Rig = Animations.AircraftRig;
        r.KeepOnGround = false;
        var animator = animate ? Animate(o, Animations.Aircraft) : null;
        r.Animator = animator;
        var paint = Mat(new Color(0.15f, 0.3f, 0.22f));
        var glass = Mat(new Color(0.08f, 0.12f, 0.18f));
        var metal = Mat(new Color(0.2f, 0.2f, 0.22f));
        var blade = Mat(new Color(0.1f, 0.1f, 0.1f));
        r.AddPart("cabin", Animations.AircraftBody, Primitive.Sphere, new Vector3(2.1f, 1.9f, 3.6f), paint, new Vector3(0f, 1.45f, -0.3f));
        r.AddPart("canopy", Animations.AircraftBody, Primitive.Sphere, new Vector3(1.7f, 1.2f, 1.7f), glass, new Vector3(0f, 1.7f, -1.45f));
        r.AddPart("engine", Animations.AircraftBody, Primitive.Box, new Vector3(0.9f, 0.4f, 1.6f), metal, new Vector3(0f, 2.4f, 0.2f));
        r.AddPart("tailBoom", Animations.AircraftBody, Primitive.Cylinder, new Vector3(0.38f, 4.0f, 0.38f), paint, new Vector3(0f, 1.75f, 3.3f), new Vector3(90f, 0f, 0f));
        r.AddPart("fin", Animations.AircraftBody, Primitive.Box, new Vector3(0.08f, 1.1f, 0.7f), paint, new Vector3(0f, 2.15f, 5.15f), new Vector3(-15f, 0f, 0f));
        r.AddPart("stabiliser", Animations.AircraftBody, Primitive.Box, new Vector3(1.3f, 0.06f, 0.4f), paint, new Vector3(0f, 1.75f, 4.6f));
        r.AddPart("rotorMast", Animations.AircraftRotor, Primitive.Cylinder, new Vector3(0.16f, 0.3f, 0.16f), metal, new Vector3(0f, -0.1f, 0f));
        r.AddPart("bladeA", Animations.AircraftRotor, Primitive.Box, new Vector3(9f, 0.04f, 0.3f), blade, new Vector3(0f, 0.06f, 0f));
        r.AddPart("bladeB", Animations.AircraftRotor, Primitive.Box, new Vector3(0.3f, 0.04f, 9f), blade, new Vector3(0f, 0.06f, 0f));
        r.AddPart("tailBlade", Animations.AircraftTailRotor, Primitive.Box, new Vector3(0.04f, 1.3f, 0.14f), blade);
        foreach (var (bone, x) in new[] { (Animations.AircraftGearLeft, -1f), (Animations.AircraftGearRight, 1f) })
        {
            string side = x < 0 ? ".L" : ".R";
            r.AddPart("skid" + side, bone, Primitive.Box, new Vector3(0.1f, 0.08f, 3.1f), metal, new Vector3(x * 0.25f, -0.51f, -0.2f));
            r.AddPart("strutFront" + side, bone, Primitive.Box, new Vector3(0.07f, 0.5f, 0.07f), metal, new Vector3(x * 0.12f, -0.25f, -0.9f), new Vector3(0f, 0f, x * -25f));
            r.AddPart("strutBack" + side, bone, Primitive.Box, new Vector3(0.07f, 0.5f, 0.07f), metal, new Vector3(x * 0.12f, -0.25f, 0.6f), new Vector3(0f, 0f, x * -25f));
        }
        return new CharacterLook(r, animator, paint);
    }

    // ---- the shared body -------------------------------------------------------------------

    private static readonly string[] Sides = { ".L", ".R" };

    /// <summary>Materials of a body; sleeves default to the top.</summary>
    private readonly record struct BodyMaterials(Material Skin, Material Hair, Material Top, Material? Sleeves, Material Bottom, Material Shoes);

    /// <summary>Girth of the body parts (heights never change, so every character stands 1.8 m).</summary>
    private readonly record struct Build(float Chest, float Limbs)
    {
        public static Build Hero => new(1.08f, 1.1f);
        public static Build Slim => new(0.9f, 0.9f);
        public static Build Average => new(1f, 1f);
        public static Build Stocky => new(1.1f, 1.08f);
    }

    private static RigRenderer Begin(SceneObject o, AnimatorGraph graph, bool animate, out Animator? animator, bool keepOnGround = false)
    {
        var r = o.GetComponent<RigRenderer>() ?? o.AddComponent<RigRenderer>();
        r.ClearParts();
        r.Rig = Animations.Rig;
        r.KeepOnGround = keepOnGround;
        animator = animate ? Animate(o, graph) : null;
        r.Animator = animator;
        return r;
    }

    /// <summary>The object's animator, made when missing; given the graph when it has none yet.</summary>
    private static Animator Animate(SceneObject o, AnimatorGraph graph)
    {
        var a = o.GetComponent<Animator>() ?? o.AddComponent<Animator>();
        a.Graph ??= graph;
        return a;
    }

    /// <summary>
    /// Head, neck, torso, pelvis, arms with hands and legs with feet, placed on the humanoid's joints:
    /// shoulders 1.53 m up, elbows 1.23, hips 0.9, knees 0.45, ankles on the ground, the head's crown at 1.81.
    /// </summary>
    private static void AddBody(RigRenderer r, BodyMaterials m, Build b)
    {
        float c = b.Chest, l = b.Limbs;
        r.AddPart("pelvis", H.Hips, Primitive.Box, new Vector3(0.32f * c, 0.2f, 0.2f * c), m.Bottom, new Vector3(0f, -0.02f, 0f));
        r.AddPart("torso", H.Spine, Primitive.Capsule, new Vector3(0.36f * c, 0.56f, 0.22f * c), m.Top, new Vector3(0f, 0.25f, 0f));
        r.AddPart("neck", H.Head, Primitive.Cylinder, new Vector3(0.09f, 0.08f, 0.09f), m.Skin, new Vector3(0f, 0f, 0f));
        r.AddPart("head", H.Head, Primitive.Sphere, new Vector3(0.2f, 0.23f, 0.22f), m.Skin, new Vector3(0f, 0.095f, 0f));
        if (!ReferenceEquals(m.Hair, m.Skin) && !ReferenceEquals(m.Hair, m.Top))
            r.AddPart("hair", H.Head, Primitive.Sphere, new Vector3(0.21f, 0.13f, 0.225f), m.Hair, new Vector3(0f, 0.15f, 0.01f));
        var sleeves = m.Sleeves ?? m.Top;
        foreach (var side in Sides)
        {
            bool left = side == ".L";
            r.AddPart("upperArm" + side, left ? H.UpperArmLeft : H.UpperArmRight, Primitive.Capsule, new Vector3(0.1f * l, 0.32f, 0.1f * l), m.Top, new Vector3(0f, -0.14f, 0f));
            r.AddPart("lowerArm" + side, left ? H.LowerArmLeft : H.LowerArmRight, Primitive.Capsule, new Vector3(0.085f * l, 0.28f, 0.085f * l), sleeves, new Vector3(0f, -0.13f, 0f));
            r.AddPart("hand" + side, left ? H.LowerArmLeft : H.LowerArmRight, Primitive.Sphere, new Vector3(0.085f, 0.1f, 0.07f), m.Skin, new Vector3(0f, -0.31f, 0f));
            r.AddPart("upperLeg" + side, left ? H.UpperLegLeft : H.UpperLegRight, Primitive.Capsule, new Vector3(0.15f * l, 0.48f, 0.15f * l), m.Bottom, new Vector3(0f, -0.21f, 0f));
            r.AddPart("lowerLeg" + side, left ? H.LowerLegLeft : H.LowerLegRight, Primitive.Capsule, new Vector3(0.115f * l, 0.44f, 0.115f * l), m.Bottom, new Vector3(0f, -0.21f, 0f));
            // Toes forward (-Z), sole on the ground.
            r.AddPart("foot" + side, left ? H.LowerLegLeft : H.LowerLegRight, Primitive.Box, new Vector3(0.11f, 0.07f, 0.25f), m.Shoes, new Vector3(0f, -0.415f, -0.06f));
        }
    }

    // ---- colours ---------------------------------------------------------------------------

    private static readonly Color[] SkinTones =
    {
        new(0.96f, 0.8f, 0.69f), new(0.9f, 0.72f, 0.58f), new(0.78f, 0.58f, 0.42f),
        new(0.6f, 0.42f, 0.3f), new(0.45f, 0.31f, 0.22f), new(0.32f, 0.22f, 0.16f),
    };

    private static readonly Color[] HairColours =
    {
        new(0.07f, 0.05f, 0.04f), new(0.25f, 0.15f, 0.08f), new(0.45f, 0.3f, 0.15f),
        new(0.8f, 0.65f, 0.35f), new(0.55f, 0.2f, 0.08f), new(0.7f, 0.7f, 0.72f),
    };

    private static readonly Color[] Trousers =
    {
        new(0.18f, 0.24f, 0.42f), new(0.12f, 0.12f, 0.13f), new(0.45f, 0.4f, 0.3f), new(0.3f, 0.3f, 0.32f), new(0.35f, 0.22f, 0.15f),
    };

    private static readonly Color[] Shoes =
    {
        new(0.9f, 0.9f, 0.88f), new(0.08f, 0.07f, 0.06f), new(0.35f, 0.2f, 0.1f), new(0.6f, 0.1f, 0.1f),
    };

    private static Material Mat(Color c) => new() { Color = c };

    /// <summary>0 ≤ value &lt; 1 from a seed and a salt, the same on every machine.</summary>
    private static float Unit(int seed, int salt)
    {
        uint h = (uint)seed * 0x9E3779B1u ^ (uint)salt * 0x85EBCA77u;
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return (h >> 8) * (1f / (1 << 24));
    }

    private static int Pick(int seed, int salt, int count) => Math.Min((int)(Unit(seed, salt) * count), count - 1);

    /// <summary>The colour a little lighter or darker, by the seed.</summary>
    private static Color Shade(Color c, int seed, int salt, float amount)
    {
        float k = (Unit(seed, salt) * 2f - 1f) * amount;
        return new Color(Math.Clamp(c.R + k, 0f, 1f), Math.Clamp(c.G + k, 0f, 1f), Math.Clamp(c.B + k, 0f, 1f), c.A);
    }

    private static Color FromHue(float hue, float saturation, float value)
    {
        float h = hue * 6f;
        float f = h - MathF.Floor(h);
        float p = value * (1f - saturation), q = value * (1f - saturation * f), t = value * (1f - saturation * (1f - f));
        return ((int)MathF.Floor(h) % 6) switch
        {
            0 => new Color(value, t, p),
            1 => new Color(q, value, p),
            2 => new Color(p, value, t),
            3 => new Color(p, q, value),
            4 => new Color(t, p, value),
            _ => new Color(value, p, q),
        };
    }
}
