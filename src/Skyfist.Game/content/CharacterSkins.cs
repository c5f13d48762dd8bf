using Skyfist.Engine.Rendering;

namespace Skyfist.Game.Content;

/// <summary>The colours of a hero's suit.</summary>
public readonly record struct CharacterPalette(Color Skin, Color Suit, Color Trim, Color Emblem, Color Hair);

/// <summary>How a head is dressed round the face.</summary>
public enum HeadStyle
{
    /// <summary>Short hair over the crown and the back of the head.</summary>
    ShortHair,
    /// <summary>A cowl in the trim colour with the eyes left open.</summary>
    Mask,
    /// <summary>Hair that falls to the neck all round.</summary>
    LongHair,
    /// <summary>Nothing on the head but the hair on top: a helmet or a cap goes over it.</summary>
    Cropped,
}

/// <summary>
/// Textures of the characters, made in code and the same on every machine. A suit wraps round the
/// body's shapes (u round a shape with the front, -Z, at u = 0.25; v up): its bands, bottom up, are
/// the boots, legs, belt, chest with the emblem, collar, sleeves, gloves, a patch of skin, and the head
/// with its face. Each body part shows its own band (<see cref="Bands"/>).
/// </summary>
public static class CharacterSkins
{
    public const int SuitWidth = 128, SuitHeight = 256;

    /// <summary>Where each band of a suit lies, as texture regions for the parts that wear it.</summary>
    public static class Bands
    {
        public static readonly TextureRegion Boots = TextureRegion.Rows(0.005f, 0.07f);
        public static readonly TextureRegion Legs = TextureRegion.Rows(0.08f, 0.3f);
        public static readonly TextureRegion Belt = TextureRegion.Rows(0.3f, 0.335f);
        public static readonly TextureRegion Chest = TextureRegion.Rows(0.335f, 0.545f);
        public static readonly TextureRegion Sleeves = TextureRegion.Rows(0.565f, 0.615f);
        public static readonly TextureRegion Gloves = TextureRegion.Rows(0.625f, 0.645f);
        public static readonly TextureRegion Skin = TextureRegion.Rows(0.652f, 0.66f);
        public static readonly TextureRegion Head = TextureRegion.Rows(0.667f, 1f);

        // Solid patches for small extra parts, well inside their bands so filtering never bleeds.
        public static readonly TextureRegion TrimPatch = new(0.55f, 0.01f, 0.1f, 0.04f);
        public static readonly TextureRegion SuitPatch = new(0.55f, 0.2f, 0.1f, 0.05f);
        public static readonly TextureRegion HairPatch = new(0.7f, 0.97f, 0.1f, 0.02f);
    }

    private const float BootsTop = 0.075f, LegsTop = 0.3f, BeltTop = 0.335f, ChestTop = 0.55f, CollarTop = 0.56f,
        SleevesTop = 0.62f, GlovesTop = 0.648f, HeadBottom = 0.667f;

    /// <summary>A hero's suit; the seed shapes the emblem, the leg stripe and the weave.</summary>
    public static Texture Suit(CharacterPalette palette, int seed, HeadStyle head = HeadStyle.ShortHair)
    {
        int w = SuitWidth, h = SuitHeight;
        var t = new Texture($"suit-{seed}-{head}", w, h);
        uint rng = (uint)seed * 2654435761u + 12345u;
        int emblem = (int)(Next(ref rng) % 3);
        float emblemSize = 0.06f + (Next(ref rng) % 100) / 100f * 0.03f;
        bool stripe = Next(ref rng) % 2 == 0;
        for (int y = 0; y < h; y++)
        {
            float v = (y + 0.5f) / h;
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w;
                Color c;
                if (v < BootsTop) c = palette.Trim;
                else if (v < LegsTop) c = stripe && Near(u, 0f, 0.025f) ? palette.Trim : palette.Suit;
                else if (v < BeltTop) c = palette.Trim;
                else if (v < ChestTop) c = palette.Suit;
                else if (v < CollarTop) c = palette.Trim;
                else if (v < SleevesTop) c = palette.Suit;
                else if (v < GlovesTop) c = palette.Trim;
                else if (v < HeadBottom) c = palette.Skin;
                else c = HeadPixel(u, (v - HeadBottom) / (1f - HeadBottom), palette.Skin, palette.Hair, palette.Trim, head);

                if (v >= BootsTop && v < SleevesTop && c == palette.Suit)
                {
                    // A faint weave so flat cloth catches the light.
                    float n = Hash(x, y, seed) * 0.07f - 0.035f;
                    c = new Color(c.R + n, c.G + n, c.B + n, c.A);
                }
                if (v >= BeltTop && v < ChestTop)
                {
                    float ex = (u - 0.25f) / emblemSize, ey = (v - 0.465f) / (emblemSize * 0.55f);
                    if (InEmblem(emblem, ex, ey)) c = palette.Emblem;
                    else if (InEmblem(emblem, ex * 0.82f, ey * 0.82f)) c = palette.Trim; // its rim
                }
                t.Pixels[y * w + x] = c;
            }
        }
        return t;
    }

    /// <summary>A head for a sphere: a face at the front (u = 0.25) under the style's hair.</summary>
    public static Texture Face(Color skin, Color hair, HeadStyle style, int size = 64)
    {
        var t = new Texture($"face-{Key(skin)}-{Key(hair)}-{style}", size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.Pixels[y * size + x] = HeadPixel((x + 0.5f) / size, (y + 0.5f) / size, skin, hair, hair, style);
        return t;
    }

    /// <summary>One pixel of a head at u round it and v from chin (0) to crown (1).</summary>
    private static Color HeadPixel(float u, float v, Color skin, Color hair, Color mask, HeadStyle style)
    {
        float front = Distance(u, 0.25f); // 0 at the middle of the face, 0.5 at the back of the head
        bool hairHere = style switch
        {
            HeadStyle.LongHair => v > 0.74f - 0.05f * MathF.Cos(front * 40f) || (front > 0.12f && v > 0.12f),
            HeadStyle.Cropped => v > 0.8f,
            HeadStyle.Mask => v > 0.7f || front > 0.2f,
            _ => v > 0.72f + 0.05f * MathF.Sin(u * 70f) * (front < 0.15f ? 1f : 0f) || (front > 0.2f && v > 0.38f),
        };
        var c = hairHere ? (style == HeadStyle.Mask ? mask : hair) : skin;
        if (style == HeadStyle.Mask && !hairHere && v > 0.48f) c = mask; // the cowl over the eyes

        // Eyes: white with a dark pupil, a brow above each; a nose shadow; the mouth.
        float ex = MathF.Min(Distance(u, 0.25f - EyeApart), Distance(u, 0.25f + EyeApart));
        float eyeX = ex / 0.03f, eyeY = (v - 0.55f) / 0.065f;
        if (eyeX * eyeX + eyeY * eyeY < 1f) c = eyeX * eyeX + eyeY * eyeY < 0.2f ? new Color(0.08f, 0.06f, 0.05f) : new Color(0.96f, 0.96f, 0.94f);
        else if (style != HeadStyle.Mask && ex < 0.035f && v > 0.63f && v < 0.67f) c = Darker(hair, 0.9f);
        else if (front < 0.012f && v > 0.42f && v < 0.52f) c = Darker(skin, 0.85f);
        else if (front < 0.04f && v > 0.33f && v < 0.36f) c = new Color(0.55f, 0.22f, 0.2f);
        return c;
    }

    /// <summary>How far each eye sits from the middle of the face, in u.</summary>
    public const float EyeApart = 0.055f;

    private static Color Darker(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    private static float Distance(float u, float centre)
    {
        float d = MathF.Abs(u - centre);
        return MathF.Min(d, 1f - d); // u wraps round the shape
    }

    private static bool Near(float u, float centre, float half) => Distance(u, centre) < half;

    private static bool InEmblem(int shape, float x, float y) => shape switch
    {
        0 => x * x + y * y < 1f,                                   // disc
        1 => MathF.Abs(x) + MathF.Abs(y) < 1f,                     // diamond
        _ => y > -1f && y < 1f && MathF.Abs(x - y * 0.35f) < 0.35f, // slanted bolt
    };

    private static uint Next(ref uint s)
    {
        s ^= s << 13;
        s ^= s >> 17;
        s ^= s << 5;
        return s;
    }

    private static float Hash(int x, int y, int seed)
    {
        uint h = (uint)x * 0x9E3779B1u ^ (uint)y * 0x85EBCA77u ^ (uint)seed * 0xC2B2AE3Du;
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        return (h >> 8) * (1f / (1 << 24));
    }

    private static string Key(Color c) => $"{(int)(c.R * 255):x2}{(int)(c.G * 255):x2}{(int)(c.B * 255):x2}";
}
