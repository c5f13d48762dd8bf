/*
 * Checks the painted character textures by sampling single pixels and comparing them with the
 * colours that were asked for. At turns texture coordinates into a pixel and Mid finds the middle
 * height of a band, so the tests speak of places on the body. Across the texture, u = 0.25 is the
 * front and u = 0.75 the back.
 */
using Skyfist.Engine.Rendering;
using Skyfist.Game.Content;

namespace Skyfist.Tests.Content;

public class CharacterSkinTests
{
    private static readonly CharacterPalette Hero = new(
        Skin: new Color(0.9f, 0.72f, 0.6f), Suit: new Color(0.1f, 0.2f, 0.7f), Trim: new Color(0.8f, 0.1f, 0.1f),
        Emblem: new Color(1f, 0.85f, 0.1f), Hair: new Color(0.1f, 0.07f, 0.05f));

    /// <summary>
    /// Scales 0..1 to a pixel by cutting off the fraction. The clamp keeps u or v of 1 on the last
    /// pixel instead of one past it.
    /// </summary>
    private static Color At(Texture t, float u, float v) =>
        t.GetPixel(Math.Clamp((int)(u * t.Width), 0, t.Width - 1), Math.Clamp((int)(v * t.Height), 0, t.Height - 1));

    private static float Mid(TextureRegion r) => r.V + r.Height * 0.5f;

    [Fact]
    public void TheSameSeedGivesTheSameSuitAndAnotherSeedAnother()
    {
        var a = CharacterSkins.Suit(Hero, 42);
        Assert.True(a.Pixels.SequenceEqual(CharacterSkins.Suit(Hero, 42).Pixels));
        Assert.False(a.Pixels.SequenceEqual(CharacterSkins.Suit(Hero, 43).Pixels));
        Assert.All(a.Pixels, c => Assert.True(c.R is >= -0.05f and <= 1.05f && c.A == 1f));
    }

    [Fact]
    public void EachBandOfTheSuitWearsItsColourAndTheFrontCarriesTheEmblemAndTheFace()
    {
        var t = CharacterSkins.Suit(Hero, seed: 1);
        Assert.Equal(Hero.Trim, At(t, 0.6f, Mid(CharacterSkins.Bands.Boots)));
        // Legs and chest are compared on blue alone and to one decimal, which leaves room for
        // small variations in the cloth; the trim must match exactly.
        Assert.Equal(Hero.Suit.B, At(t, 0.6f, Mid(CharacterSkins.Bands.Legs)).B, 1);
        Assert.Equal(Hero.Trim, At(t, 0.6f, Mid(CharacterSkins.Bands.Belt)));
        Assert.Equal(Hero.Suit.B, At(t, 0.75f, Mid(CharacterSkins.Bands.Chest)).B, 1);   // the back of the chest
        Assert.Equal(Hero.Emblem, At(t, 0.25f, 0.465f));                                 // the emblem at the front
        Assert.Equal(Hero.Trim, At(t, 0.6f, Mid(CharacterSkins.Bands.Gloves)));
        Assert.Equal(Hero.Skin, At(t, 0.6f, Mid(CharacterSkins.Bands.Skin)));

        // The head: skin at the front, hair behind and on top, eyes dark at the front and nowhere behind.
        var head = CharacterSkins.Bands.Head;
        // Maps a height within the head, 0 at the bottom and 1 at the crown, to the whole texture.
        float V(float local) => head.V + head.Height * local;
        Assert.Equal(Hero.Skin, At(t, 0.25f, V(0.4f)));
        Assert.Equal(Hero.Hair, At(t, 0.75f, V(0.6f)));
        Assert.Equal(Hero.Hair, At(t, 0.5f, V(0.97f)));
        var pupil = At(t, 0.25f - CharacterSkins.EyeApart, V(0.55f));
        Assert.True(pupil.R < 0.2f, $"no eye at the front: {pupil}");
        // The same offset from the centre of the back must not show a pupil.
        Assert.NotEqual(pupil, At(t, 0.75f - CharacterSkins.EyeApart, V(0.55f)));
    }

    [Theory]
    [InlineData(HeadStyle.ShortHair)]
    [InlineData(HeadStyle.LongHair)]
    [InlineData(HeadStyle.Mask)]
    [InlineData(HeadStyle.Cropped)]
    public void EveryHeadHasOpenEyesAtTheFront(HeadStyle style)
    {
        var skin = new Color(0.6f, 0.42f, 0.3f);
        var hair = new Color(0.8f, 0.65f, 0.35f);
        var t = CharacterSkins.Face(skin, hair, style);
        // The eye's row at the front holds the white and the pupil.
        var row = Enumerable.Range(0, t.Width).Select(x => t.GetPixel(x, (int)(0.55f * t.Height))).Take(t.Width / 2).ToList();
        Assert.Contains(new Color(0.96f, 0.96f, 0.94f), row);
        Assert.Contains(new Color(0.08f, 0.06f, 0.05f), row);
        Assert.Equal(hair, At(t, 0.5f, 0.98f));                                               // every style covers the crown
        Assert.NotEqual(hair, At(t, 0.25f, 0.345f));                                          // the mouth
        // Compares two truths: the brow has the hair colour for the mask and must not have it for
        // any other style.
        Assert.Equal(style == HeadStyle.Mask, At(t, 0.25f, 0.63f) == hair);                   // the cowl over the brow
    }
}
