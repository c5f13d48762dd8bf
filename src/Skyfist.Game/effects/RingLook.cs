using System.Numerics;
using Skyfist.Engine.App;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;

namespace Skyfist.Game.Effects;

/// <summary>
/// A ring's band, its see-through face and the light column over it. The ring to take next burns
/// brighter and beats, with beads along its way through; the others glow a steady, deeper gold.
/// </summary>
public sealed class RingLook : Component
{
    public Material? Band, Face, Beacon;

    /// <summary>What swells with the beat (the hoop); the beacon beats by colour only.</summary>
    public Transform? Hoop;

    /// <summary>Marks along the way through, shown while the ring is the next one.</summary>
    public SceneObject? Approach;

    public Color BandColor = new(0.9f, 0.45f, 0.05f);
    public Color FaceColor = new(1f, 0.6f, 0.1f, 0.18f);
    public Color BeaconColor = new(1f, 0.6f, 0.05f, 0.3f);

    public Color NextBand = new(1f, 0.85f, 0.05f);
    public Color NextBandBright = new(1f, 1f, 0.55f);
    public Color NextFace = new(1f, 0.9f, 0.2f, 0.38f);
    public Color NextBeacon = new(1f, 0.9f, 0.1f, 0.85f);

    /// <summary>
    /// The colours for a palette chosen in the options. The default's orange and yellow read alike to
    /// red-green colour blindness, so that palette rests in blue and lights yellow; blue-yellow rests
    /// in red and lights near white. The next ring also swells and shows its lane, so colour is never
    /// the only sign.
    /// </summary>
    public void UsePalette(MarkerPalette palette)
    {
        switch (palette)
        {
            case MarkerPalette.RedGreen:
                (BandColor, FaceColor, BeaconColor) = (new(0.2f, 0.45f, 0.95f), new(0.3f, 0.55f, 1f, 0.18f), new(0.3f, 0.55f, 1f, 0.3f));
                (NextBand, NextBandBright, NextFace, NextBeacon) = (new(1f, 0.9f, 0.1f), new(1f, 1f, 0.6f), new(1f, 0.95f, 0.25f, 0.38f), new(1f, 0.95f, 0.2f, 0.85f));
                break;
            case MarkerPalette.BlueYellow:
                (BandColor, FaceColor, BeaconColor) = (new(0.85f, 0.12f, 0.3f), new(0.9f, 0.2f, 0.35f, 0.18f), new(0.9f, 0.2f, 0.35f, 0.3f));
                (NextBand, NextBandBright, NextFace, NextBeacon) = (new(1f, 0.85f, 0.9f), new(1f, 1f, 1f), new(1f, 0.9f, 0.95f, 0.38f), new(1f, 0.92f, 0.95f, 0.85f));
                break;
        }
    }

    public float BeatsPerSecond = 1.6f;
    public float Swell = 0.1f;

    /// <summary>The ring to take next: the route sets it.</summary>
    public bool Next { get; set; }

    private Vector3 scale = Vector3.One;
    private float phase;
    private bool shownNext = true;

    protected override void OnFirstFrame()
    {
        if (Hoop is not null) scale = Hoop.LocalScale;
        Rest();
    }

    protected override void OnFrame()
    {
        if (!Next)
        {
            if (shownNext) Rest();
            return;
        }
        phase += Time.FrameDeltaTime * BeatsPerSecond * MathF.Tau;
        if (phase > MathF.Tau) phase -= MathF.Tau;
        float k = 0.5f + 0.5f * MathF.Sin(phase);
        if (Band is not null) Band.Color = Color.Lerp(NextBand, NextBandBright, k);
        if (Face is not null) Face.Color = NextFace with { A = NextFace.A * (0.7f + 0.3f * k) };
        if (Beacon is not null) Beacon.Color = NextBeacon with { A = NextBeacon.A * (0.6f + 0.4f * k) };
        if (Hoop is not null) Hoop.LocalScale = scale * (1f + Swell * k);
        if (!shownNext) Approach?.SetActive(true);
        shownNext = true;
        KeepBeadsOffTheLens();
    }

    /// <summary>A bead closer to the camera than this is hidden: that near, it would fill the screen.</summary>
    public float BeadClearance = 3.5f;

    private Transform? lens;

    // The camera trails the hero down the lane and can pass right by a bead; it is not drawn then.
    private void KeepBeadsOffTheLens()
    {
        if (Approach is null) return;
        lens ??= Runtime.FindFirst<CameraView>()?.Transform;
        if (lens is null) return;
        var eye = lens.Position;
        var beads = Approach.Children;
        for (int i = 0; i < beads.Count; i++)
        {
            bool clear = Vector3.DistanceSquared(beads[i].Transform.Position, eye) > BeadClearance * BeadClearance;
            if (beads[i].ActiveSelf != clear) beads[i].SetActive(clear);
        }
    }

    private void Rest()
    {
        shownNext = false;
        if (Band is not null) Band.Color = BandColor;
        if (Face is not null) Face.Color = FaceColor;
        if (Beacon is not null) Beacon.Color = BeaconColor;
        if (Hoop is not null) Hoop.LocalScale = scale;
        Approach?.SetActive(false);
    }
}
