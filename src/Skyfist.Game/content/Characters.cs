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

    /// <summary>The part at the hero's shoulders the cape hangs from.</summary>
    public const string CapeCollar = "capeCollar";

    /// <summary>Points of the cape's cloth across and down.</summary>
    public const int CapeColumns = 7, CapeRows = 8;

    /// <summary>The hero's parts the cape keeps out of, those of the hero's shape among them.</summary>
    public static readonly string[] CapeKeepsOutOf =
    {
        "torso", "pelvis", "head", "upperArm.L", "upperArm.R", "lowerArm.L", "lowerArm.R",
        "upperLeg.L", "upperLeg.R", "lowerLeg.L", "lowerLeg.R", "longHair", "shoulderL", "shoulderR", "padL", "padR",
    };

    /// <summary>Each garage hero: suit colours, the cape's colour, the head and a shape of its own.</summary>
    private readonly record struct GarageHero(CharacterPalette Palette, Color Cape, HeadStyle Head, HeroShape Shape);

    private enum HeroShape { Classic, Cowl, Bruiser, Crested, Mystic, Armoured }

    private static readonly GarageHero[] GarageLooks =
    {
        new(new(new Color(0.93f, 0.76f, 0.62f), new Color(0.12f, 0.28f, 0.72f), new Color(0.8f, 0.1f, 0.12f), new Color(0.98f, 0.82f, 0.1f), new Color(0.12f, 0.08f, 0.05f)),
            new Color(0.78f, 0.08f, 0.1f), HeadStyle.ShortHair, HeroShape.Classic),
        new(new(new Color(0.55f, 0.38f, 0.26f), new Color(0.1f, 0.1f, 0.12f), new Color(0.2f, 0.2f, 0.24f), new Color(0.95f, 0.75f, 0.1f), new Color(0.05f, 0.04f, 0.04f)),
            new Color(0.08f, 0.08f, 0.1f), HeadStyle.Mask, HeroShape.Cowl),
        new(new(new Color(0.96f, 0.8f, 0.68f), new Color(0.72f, 0.08f, 0.1f), new Color(0.15f, 0.15f, 0.18f), new Color(0.95f, 0.95f, 0.95f), new Color(0.85f, 0.65f, 0.25f)),
            new Color(0.15f, 0.15f, 0.18f), HeadStyle.ShortHair, HeroShape.Bruiser),
        new(new(new Color(0.8f, 0.6f, 0.45f), new Color(0.1f, 0.5f, 0.25f), new Color(0.85f, 0.7f, 0.2f), new Color(0.9f, 0.9f, 0.3f), new Color(0.25f, 0.15f, 0.08f)),
            new Color(0.85f, 0.7f, 0.2f), HeadStyle.Cropped, HeroShape.Crested),
        new(new(new Color(0.42f, 0.28f, 0.2f), new Color(0.45f, 0.2f, 0.6f), new Color(0.2f, 0.9f, 0.85f), new Color(0.2f, 0.9f, 0.85f), new Color(0.9f, 0.9f, 0.92f)),
            new Color(0.2f, 0.75f, 0.72f), HeadStyle.LongHair, HeroShape.Mystic),
        new(new(new Color(0.9f, 0.72f, 0.58f), new Color(0.35f, 0.36f, 0.4f), new Color(0.95f, 0.45f, 0.05f), new Color(0.95f, 0.45f, 0.05f), new Color(0.6f, 0.2f, 0.08f)),
            new Color(0.6f, 0.22f, 0.06f), HeadStyle.Cropped, HeroShape.Armoured),
    };

    private static readonly Texture?[] garageSkins = new Texture?[GarageCharacterCount];

    /// <summary>A garage index brought into range, wrapping round either way.</summary>
    public static int GarageIndex(int index) => ((index % GarageCharacterCount) + GarageCharacterCount) % GarageCharacterCount;

    /// <summary>The suit texture of garage character <paramref name="index"/> (wrapping round when out of range), made once.</summary>
    public static Texture GarageSkin(int index)
    {
        int i = GarageIndex(index);
        lock (garageSkins)
            return garageSkins[i] ??= CharacterSkins.Suit(GarageLooks[i].Palette, seed: 101 + i, GarageLooks[i].Head);
    }

    /// <summary>Garage hero <paramref name="index"/> with its own shape and cape, as the garage, the shop and the level show it.</summary>
    public static CharacterLook Garage(SceneObject o, int index, bool animate = true)
    {
        int i = GarageIndex(index);
        var look = GarageLooks[i];
        var build = look.Shape switch
        {
            HeroShape.Bruiser => new Build(1.22f, 1.2f),
            HeroShape.Mystic => new Build(0.95f, 0.94f),
            HeroShape.Armoured => new Build(1.12f, 1.14f),
            _ => Build.Hero,
        };
        return Hero(o, GarageSkin(i), animate, build, look.Cape, look.Shape == HeroShape.Mystic ? 1.12f : look.Shape == HeroShape.Bruiser ? 0.8f : 1f, look.Shape);
    }

    /// <summary>
    /// The caped hero. Every body part wears one material, <see cref="CharacterLook.Skin"/>, that
    /// carries the chosen garage character's texture; setting its "_MainTex" re-dresses the whole
    /// hero. The cape is cloth (the object's <see cref="ClothRenderer"/>) hung from a collar, in a
    /// material of its own.
    /// </summary>
    public static CharacterLook Hero(SceneObject o, Texture? skin = null, bool animate = true) =>
        Hero(o, skin ?? GarageSkin(0), animate, Build.Hero, GarageLooks[0].Cape, 1f, HeroShape.Classic);

    private static CharacterLook Hero(SceneObject o, Texture skin, bool animate, Build build, Color capeColor, float capeLength, HeroShape shape)
    {
        var r = Begin(o, Animations.Hero, animate, out var animator);
        var suit = new Material { Color = Color.White, MainTexture = skin };
        var cape = new Material { Color = capeColor };
        var m = new BodyMaterials(Skin: suit, Hair: suit, Top: suit, Sleeves: suit, Bottom: suit, Shoes: suit, Hands: suit);
        AddBody(r, m, build);
        r.FindPart("head")!.Region = CharacterSkins.Bands.Head;
        r.FindPart("neck")!.Region = CharacterSkins.Bands.Skin;
        r.FindPart("torso")!.Region = CharacterSkins.Bands.Chest;
        r.FindPart("pelvis")!.Region = CharacterSkins.Bands.Belt;
        foreach (var side in Sides)
        {
            r.FindPart("upperArm" + side)!.Region = CharacterSkins.Bands.Sleeves;
            r.FindPart("lowerArm" + side)!.Region = CharacterSkins.Bands.Sleeves;
            r.FindPart("hand" + side)!.Region = CharacterSkins.Bands.Gloves;
            r.FindPart("upperLeg" + side)!.Region = CharacterSkins.Bands.Legs;
            r.FindPart("lowerLeg" + side)!.Region = CharacterSkins.Bands.Legs;
            r.FindPart("foot" + side)!.Region = CharacterSkins.Bands.Boots;
        }
        AddHeroShape(r, suit, shape);

        // The cape: a collar at the shoulders, and cloth from its back edge down the back, widening toward the hem.
        var collar = r.AddPart(CapeCollar, H.Spine, Primitive.Box, new Vector3(0.44f * build.Chest, 0.06f, 0.2f), cape, new Vector3(0f, 0.5f, 0.04f));
        var cloth = o.GetComponent<ClothRenderer>() ?? o.AddComponent<ClothRenderer>();
        cloth.Material = cape;
        float half = 0.21f * build.Chest;
        // Its top edge just off the back of the chest, whatever the chest's depth.
        float back = 0.12f * build.Chest + 0.03f - 0.04f;
        cloth.Hang(r, collar, CapeColumns, CapeRows, new Vector3(-half, 0f, back), new Vector3(half, 0f, back), 0.9f * capeLength, hemWidening: 1.35f,
            wrap: 0.06f);
        foreach (var name in CapeKeepsOutOf)
            if (r.FindPart(name) is { } part) cloth.KeepOutOf(r, part);
        _ = o.GetComponent<CapeMotion>() ?? o.AddComponent<CapeMotion>();
        return new CharacterLook(r, animator, suit);
    }

    private static void AddHeroShape(RigRenderer r, Material suit, HeroShape shape)
    {
        RigPart Extra(string name, string bone, Primitive p, Vector3 size, Vector3 at, TextureRegion region, Vector3 euler = default)
        {
            var part = r.AddPart(name, bone, p, size, suit, at, euler);
            part.Region = region;
            return part;
        }
        var trim = CharacterSkins.Bands.TrimPatch;
        switch (shape)
        {
            case HeroShape.Cowl:
                // Pointed ears on the cowl.
                Extra("earL", H.Head, Primitive.Box, new Vector3(0.035f, 0.1f, 0.05f), new Vector3(-0.065f, 0.23f, 0.01f), CharacterSkins.Bands.HairPatch, new Vector3(0f, 0f, 12f));
                Extra("earR", H.Head, Primitive.Box, new Vector3(0.035f, 0.1f, 0.05f), new Vector3(0.065f, 0.23f, 0.01f), CharacterSkins.Bands.HairPatch, new Vector3(0f, 0f, -12f));
                break;
            case HeroShape.Bruiser:
                Extra("shoulderL", H.UpperArmLeft, Primitive.Sphere, new Vector3(0.2f, 0.16f, 0.2f), new Vector3(0f, -0.02f, 0f), trim);
                Extra("shoulderR", H.UpperArmRight, Primitive.Sphere, new Vector3(0.2f, 0.16f, 0.2f), new Vector3(0f, -0.02f, 0f), trim);
                break;
            case HeroShape.Crested:
                Extra("helmet", H.Head, Primitive.Sphere, new Vector3(0.225f, 0.17f, 0.245f), new Vector3(0f, 0.155f, 0.008f), trim);
                Extra("crest", H.Head, Primitive.Box, new Vector3(0.03f, 0.09f, 0.24f), new Vector3(0f, 0.25f, 0.02f), trim);
                break;
            case HeroShape.Mystic:
                // Hair down the back to the shoulder blades.
                Extra("longHair", H.Head, Primitive.Capsule, new Vector3(0.2f, 0.36f, 0.1f), new Vector3(0f, 0.02f, 0.08f), CharacterSkins.Bands.HairPatch, new Vector3(-8f, 0f, 0f));
                break;
            case HeroShape.Armoured:
                Extra("helmet", H.Head, Primitive.Sphere, new Vector3(0.235f, 0.22f, 0.25f), new Vector3(0f, 0.12f, 0.005f), CharacterSkins.Bands.SuitPatch);
                Extra("visor", H.Head, Primitive.Box, new Vector3(0.17f, 0.045f, 0.03f), new Vector3(0f, 0.1f, -0.115f), trim);
                Extra("padL", H.UpperArmLeft, Primitive.Box, new Vector3(0.17f, 0.08f, 0.17f), new Vector3(-0.01f, 0.0f, 0f), trim, new Vector3(0f, 0f, 15f));
                Extra("padR", H.UpperArmRight, Primitive.Box, new Vector3(0.17f, 0.08f, 0.17f), new Vector3(0.01f, 0.0f, 0f), trim, new Vector3(0f, 0f, -15f));
                break;
        }
    }

    /// <summary>A street gangster: black jacket, jeans, a red bandana, white trainers; the boss is bigger, in a long coat and a hat.</summary>
    public static CharacterLook StreetGangster(SceneObject o, int seed = 0, bool animate = true, bool boss = false)
    {
        var r = Begin(o, Animations.StreetEnemy, animate, out var animator);
        var tone = SkinTones[Pick(seed, 1, SkinTones.Length)];
        var hair = new Color(0.08f, 0.06f, 0.05f);
        var skin = Mat(tone);
        var jacket = Mat(boss ? new Color(0.28f, 0.08f, 0.1f) : Shade(new Color(0.1f, 0.1f, 0.11f), seed, 2, 0.06f));
        var m = new BodyMaterials(
            Skin: skin,
            Hair: Head(tone, hair, boss ? HeadStyle.Cropped : HeadStyle.ShortHair),
            Top: jacket,
            Sleeves: null,
            Bottom: Mat(boss ? new Color(0.1f, 0.1f, 0.11f) : Shade(new Color(0.2f, 0.27f, 0.45f), seed, 3, 0.08f)),
            Shoes: Mat(boss ? new Color(0.06f, 0.05f, 0.05f) : new Color(0.92f, 0.92f, 0.9f)),
            Hands: skin);
        AddBody(r, m, boss ? new Build(1.35f, 1.3f) : Build.Stocky);
        var gold = Mat(new Color(0.95f, 0.78f, 0.2f));
        if (boss)
        {
            // Bigger than his men, in a long coat, a hat and dark glasses: the one to watch.
            r.Scale = BossScale;
            r.AddPart("coat", H.Hips, Primitive.TaperedCapsule, new Vector3(0.36f * 1.35f, 0.62f, 0.26f * 1.35f), jacket, new Vector3(0f, -0.12f, 0f), new Vector3(180f, 0f, 0f));
            var black = Mat(new Color(0.05f, 0.05f, 0.06f));
            r.AddPart("hatBrim", H.Head, Primitive.Cylinder, new Vector3(0.34f, 0.02f, 0.34f), black, new Vector3(0f, 0.2f, 0f));
            r.AddPart("hat", H.Head, Primitive.Cylinder, new Vector3(0.22f, 0.13f, 0.22f), black, new Vector3(0f, 0.27f, 0f));
            r.AddPart("glasses", H.Head, Primitive.Box, new Vector3(0.17f, 0.04f, 0.03f), black, new Vector3(0f, 0.12f, -0.105f));
            r.AddPart("chain", H.Spine, Primitive.Box, new Vector3(0.2f, 0.03f, 0.02f), gold, new Vector3(0f, 0.42f, -0.15f));
            return new CharacterLook(r, animator, skin);
        }
        var red = Mat(new Color(0.75f, 0.08f, 0.08f));
        r.AddPart("bandana", H.Head, Primitive.Sphere, new Vector3(0.215f, 0.1f, 0.235f), red, new Vector3(0f, 0.17f, 0.005f));
        r.AddPart("bandanaKnot", H.Head, Primitive.Box, new Vector3(0.05f, 0.05f, 0.08f), red, new Vector3(0f, 0.15f, 0.125f), new Vector3(-30f, 0f, 0f));
        r.AddPart("chain", H.Spine, Primitive.Box, new Vector3(0.16f, 0.02f, 0.02f), gold, new Vector3(0f, 0.42f, -0.125f));
        return new CharacterLook(r, animator, skin);
    }

    /// <summary>A police officer: light shirt, navy trousers, peaked cap, belt, shoulder boards and a gold badge.</summary>
    public static CharacterLook PoliceOfficer(SceneObject o, int seed = 0, bool animate = true)
    {
        var r = Begin(o, Animations.Police, animate, out var animator);
        var tone = SkinTones[Pick(seed, 1, SkinTones.Length)];
        var skin = Mat(tone);
        var navy = Mat(new Color(0.1f, 0.14f, 0.3f));
        var m = new BodyMaterials(Skin: skin, Hair: Head(tone, HairColours[Pick(seed, 2, HairColours.Length)], HeadStyle.Cropped),
            Top: Mat(new Color(0.42f, 0.55f, 0.78f)), Sleeves: null, Bottom: navy, Shoes: Mat(new Color(0.05f, 0.05f, 0.05f)), Hands: skin);
        AddBody(r, m, Build.Average);
        r.AddPart("cap", H.Head, Primitive.Cylinder, new Vector3(0.24f, 0.08f, 0.255f), navy, new Vector3(0f, 0.2f, 0f));
        r.AddPart("capPeak", H.Head, Primitive.Box, new Vector3(0.2f, 0.02f, 0.09f), Mat(new Color(0.04f, 0.04f, 0.05f)), new Vector3(0f, 0.165f, -0.13f), new Vector3(-10f, 0f, 0f));
        r.AddPart("belt", H.Hips, Primitive.Box, new Vector3(0.33f, 0.05f, 0.22f), Mat(new Color(0.05f, 0.05f, 0.05f)), new Vector3(0f, 0.06f, 0f));
        var gold = Mat(new Color(0.95f, 0.8f, 0.25f));
        r.AddPart("badge", H.Spine, Primitive.Box, new Vector3(0.05f, 0.06f, 0.02f), gold, new Vector3(-0.08f, 0.38f, -0.125f));
        r.AddPart("boards", H.Spine, Primitive.Box, new Vector3(0.44f, 0.025f, 0.1f), navy, new Vector3(0f, 0.52f, 0f));
        return new CharacterLook(r, animator, skin);
    }

    /// <summary>A tactical enemy: olive fatigues, an armoured vest, helmet, a dark visor and a pack. Its poses keep to the ground.</summary>
    public static CharacterLook TacticalEnemy(SceneObject o, int seed = 0, bool animate = true)
    {
        // Knock-downs and deaths lie down while the unit's collider stays upright.
        var r = Begin(o, Animations.TacticalEnemy, animate, out var animator, keepOnGround: true);
        var tone = SkinTones[Pick(seed, 1, SkinTones.Length)];
        var skin = Mat(tone);
        var olive = Mat(Shade(new Color(0.3f, 0.33f, 0.2f), seed, 2, 0.04f));
        var dark = Mat(new Color(0.12f, 0.13f, 0.1f));
        var m = new BodyMaterials(Skin: skin, Hair: Head(tone, new Color(0.12f, 0.13f, 0.1f), HeadStyle.Cropped), Top: olive, Sleeves: olive, Bottom: olive,
            Shoes: Mat(new Color(0.08f, 0.07f, 0.06f)), Hands: dark);
        AddBody(r, m, Build.Stocky);
        r.AddPart("vest", H.Spine, Primitive.Box, new Vector3(0.42f, 0.36f, 0.3f), dark, new Vector3(0f, 0.27f, 0f));
        r.AddPart("pack", H.Spine, Primitive.Box, new Vector3(0.3f, 0.34f, 0.14f), olive, new Vector3(0f, 0.3f, 0.2f));
        r.AddPart("helmet", H.Head, Primitive.Sphere, new Vector3(0.26f, 0.18f, 0.28f), dark, new Vector3(0f, 0.16f, 0.005f));
        r.AddPart("visor", H.Head, Primitive.Box, new Vector3(0.17f, 0.045f, 0.03f), Mat(new Color(0.05f, 0.07f, 0.1f)), new Vector3(0f, 0.11f, -0.115f));
        r.AddPart("helmetRim", H.Head, Primitive.Cylinder, new Vector3(0.31f, 0.025f, 0.33f), dark, new Vector3(0f, 0.12f, 0.005f));
        r.AddPart("strap", H.Spine, Primitive.Box, new Vector3(0.07f, 0.5f, 0.32f), dark, new Vector3(0f, 0.28f, 0f), new Vector3(0f, 0f, 38f));
        r.AddPart("belt", H.Hips, Primitive.Box, new Vector3(0.4f, 0.07f, 0.3f), dark, new Vector3(0f, 0.02f, 0f));
        Rifle(r);
        return new CharacterLook(r, animator, skin);
    }

    /// <summary>The soldier's glint at the bayonet's tip, hidden until a blow winds up.</summary>
    public const string SoldierGlint = "glint";

    // A rifle with a bayonet in the right fist, along the forearm's forward: black steel, a wooden
    // stock and a bright blade, long enough to read at a street's width.
    private static void Rifle(RigRenderer r)
    {
        var steel = Mat(new Color(0.1f, 0.1f, 0.11f));
        var wood = Mat(new Color(0.36f, 0.22f, 0.12f));
        var blade = Mat(new Color(0.8f, 0.82f, 0.85f));
        var hand = new Vector3(0f, -0.31f, 0f);
        r.AddPart("rifle", H.LowerArmRight, Primitive.Box, new Vector3(0.06f, 0.09f, 0.8f), steel, hand + new Vector3(0f, 0f, -0.18f));
        r.AddPart("rifleMagazine", H.LowerArmRight, Primitive.Box, new Vector3(0.05f, 0.16f, 0.08f), steel, hand + new Vector3(0f, -0.1f, -0.12f));
        r.AddPart("rifleStock", H.LowerArmRight, Primitive.Box, new Vector3(0.065f, 0.13f, 0.28f), wood, hand + new Vector3(0f, -0.02f, 0.34f));
        r.AddPart("bayonet", H.LowerArmRight, Primitive.Box, new Vector3(0.02f, 0.035f, 0.3f), blade, hand + new Vector3(0f, 0f, -0.72f));
        var glint = r.AddPart(SoldierGlint, H.LowerArmRight, Primitive.Sphere, new Vector3(0.2f, 0.2f, 0.2f), Mat(new Color(1f, 0.45f, 0.1f)), hand + new Vector3(0f, 0f, -0.86f));
        glint.Visible = false;
    }

    /// <summary>A pedestrian whose skin, hair, clothes and build follow <paramref name="seed"/>; the same seed always looks the same.</summary>
    public static CharacterLook Pedestrian(SceneObject o, int seed, bool animate = true)
    {
        // Kept on the ground, the hips dip as the legs swing.
        var r = Begin(o, Animations.Pedestrian, animate, out var animator, keepOnGround: true);
        var tone = SkinTones[Pick(seed, 1, SkinTones.Length)];
        var skin = Mat(tone);
        var top = Mat(FromHue(Unit(seed, 2), 0.35f + 0.45f * Unit(seed, 3), 0.35f + 0.5f * Unit(seed, 4)));
        var bottom = Mat(Trousers[Pick(seed, 5, Trousers.Length)]);
        bool shortSleeves = Unit(seed, 6) < 0.5f;
        var style = Unit(seed, 12) < 0.35f ? HeadStyle.LongHair : HeadStyle.ShortHair;
        var m = new BodyMaterials(Skin: skin, Hair: Head(tone, HairColours[Pick(seed, 7, HairColours.Length)], style), Top: top,
            Sleeves: shortSleeves ? skin : top, Bottom: bottom, Shoes: Mat(Shoes[Pick(seed, 8, Shoes.Length)]), Hands: skin);
        var build = Pick(seed, 9, 3) switch { 0 => Build.Slim, 1 => Build.Average, _ => Build.Stocky };
        AddBody(r, m, build);
        if (Unit(seed, 10) < 0.25f)
            r.AddPart("hat", H.Head, Primitive.Cylinder, new Vector3(0.26f, 0.06f, 0.26f), Mat(FromHue(Unit(seed, 11), 0.3f, 0.4f)), new Vector3(0f, 0.2f, 0f));
        return new CharacterLook(r, animator, skin);
    }

    /// <summary>
    /// An injured person, lying still: pale, with a bandage round the head, a bloodied shirt and an
    /// arm in a sling, so the player sees who needs the hospital.
    /// </summary>
    public static CharacterLook Injured(SceneObject o, int seed)
    {
        var look = Pedestrian(o, seed, animate: false);
        var r = look.Renderer;
        var bandage = Mat(new Color(0.96f, 0.96f, 0.94f));
        var blood = Mat(new Color(0.55f, 0.04f, 0.04f));
        look.Skin.Color = Color.Lerp(look.Skin.Color, new Color(0.85f, 0.85f, 0.8f), 0.35f);
        r.AddPart("bandage", H.Head, Primitive.Cylinder, new Vector3(0.215f, 0.06f, 0.235f), bandage, new Vector3(0f, 0.16f, 0f), new Vector3(-12f, 0f, 0f));
        r.AddPart("bloodStain", H.Spine, Primitive.Sphere, new Vector3(0.16f, 0.14f, 0.04f), blood, new Vector3(0.06f, 0.22f, -0.105f));
        r.AddPart("sling", H.LowerArmRight, Primitive.TaperedCapsule, new Vector3(0.11f, 0.26f, 0.11f), bandage, new Vector3(0f, -0.14f, 0f));
        return look;
    }

    /// <summary>
    /// The intro helicopter, about 9 m long with the skids' feet at the origin, nose toward -Z: a
    /// cabin, tail boom and fin on the body, blades on the spinning rotors, skids on the folding gear.
    /// </summary>
    public static CharacterLook Helicopter(SceneObject o, bool animate = true)
    {
        var r = Begin(o, Animations.Aircraft, animate, out var animator, rig: Animations.AircraftRig);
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

    /// <summary>Materials of a body; sleeves default to the top. <see cref="Hair"/> dresses the head: a face texture, or the suit.</summary>
    private readonly record struct BodyMaterials(Material Skin, Material Hair, Material Top, Material? Sleeves, Material Bottom, Material Shoes, Material Hands);

    /// <summary>Girth of the body parts (heights never change, so every character stands 1.8 m).</summary>
    private readonly record struct Build(float Chest, float Limbs)
    {
        public static Build Hero => new(1.1f, 1.1f);
        public static Build Slim => new(0.9f, 0.9f);
        public static Build Average => new(1f, 1f);
        public static Build Stocky => new(1.1f, 1.08f);
    }

    private static readonly Dictionary<(Color, Color, HeadStyle), Material> heads = new();

    /// <summary>The head material of a skin tone, hair colour and style: one face texture, shared by everyone who looks alike.</summary>
    private static Material Head(Color skin, Color hair, HeadStyle style)
    {
        lock (heads)
        {
            if (!heads.TryGetValue((skin, hair, style), out var m))
                heads[(skin, hair, style)] = m = new Material { Color = Color.White, MainTexture = CharacterSkins.Face(skin, hair, style) };
            // Every character gets its own copy so one can be tinted without the rest; the texture stays shared.
            return m.Copy();
        }
    }

    /// <summary>How much bigger the boss is drawn than everyone else.</summary>
    public const float BossScale = 1.18f;

    /// <summary>The object's rig renderer, emptied and set on <paramref name="rig"/> (the humanoid unless told), with its animator.</summary>
    private static RigRenderer Begin(SceneObject o, AnimatorGraph graph, bool animate, out Animator? animator, bool keepOnGround = false, Rig? rig = null)
    {
        var r = o.GetComponent<RigRenderer>() ?? o.AddComponent<RigRenderer>();
        r.ClearParts();
        r.Scale = 1f;
        r.Rig = rig ?? Animations.Rig;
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
    /// Limbs and the chest taper toward their lower ends; shoes are rounded, toes forward.
    /// </summary>
    private static void AddBody(RigRenderer r, BodyMaterials m, Build b)
    {
        float c = b.Chest, l = b.Limbs;
        r.AddPart("pelvis", H.Hips, Primitive.Sphere, new Vector3(0.3f * c, 0.21f, 0.2f * c), m.Bottom, new Vector3(0f, -0.01f, 0f));
        r.AddPart("torso", H.Spine, Primitive.TaperedCapsule, new Vector3(0.4f * c, 0.6f, 0.24f * c), m.Top, new Vector3(0f, 0.25f, 0f));
        r.AddPart("neck", H.Head, Primitive.Cylinder, new Vector3(0.09f, 0.09f, 0.09f), m.Skin, new Vector3(0f, 0f, 0f));
        r.AddPart("head", H.Head, Primitive.Sphere, new Vector3(0.2f, 0.235f, 0.22f), m.Hair, new Vector3(0f, 0.095f, 0f));
        var sleeves = m.Sleeves ?? m.Top;
        foreach (var side in Sides)
        {
            bool left = side == ".L";
            r.AddPart("upperArm" + side, left ? H.UpperArmLeft : H.UpperArmRight, Primitive.TaperedCapsule, new Vector3(0.115f * l, 0.32f, 0.11f * l), m.Top, new Vector3(0f, -0.14f, 0f));
            r.AddPart("lowerArm" + side, left ? H.LowerArmLeft : H.LowerArmRight, Primitive.TaperedCapsule, new Vector3(0.095f * l, 0.28f, 0.09f * l), sleeves, new Vector3(0f, -0.13f, 0f));
            r.AddPart("hand" + side, left ? H.LowerArmLeft : H.LowerArmRight, Primitive.Sphere, new Vector3(0.075f, 0.11f, 0.06f), m.Hands, new Vector3(0f, -0.315f, 0f));
            r.AddPart("upperLeg" + side, left ? H.UpperLegLeft : H.UpperLegRight, Primitive.TaperedCapsule, new Vector3(0.17f * l, 0.5f, 0.17f * l), m.Bottom, new Vector3(0f, -0.21f, 0f));
            r.AddPart("lowerLeg" + side, left ? H.LowerLegLeft : H.LowerLegRight, Primitive.TaperedCapsule, new Vector3(0.13f * l, 0.46f, 0.13f * l), m.Bottom, new Vector3(0f, -0.2f, 0f));
            // A rounded shoe lying along -Z, sole on the ground.
            r.AddPart("foot" + side, left ? H.LowerLegLeft : H.LowerLegRight, Primitive.Capsule, new Vector3(0.11f, 0.27f, 0.085f), m.Shoes, new Vector3(0f, -0.41f, -0.06f), new Vector3(90f, 0f, 0f));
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
