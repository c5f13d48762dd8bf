using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;

namespace Skyfist.Game.Content;

/// <summary>
/// Swings the hero's cape: each segment leans from hanging straight down toward where the wind of
/// the hero's own motion blows it, the lower ones later than the upper ones, with a flutter that
/// grows with speed. Standing it sways a little, running it lifts behind, flying it streams back
/// along the body. Only the segments' placement on the back changes.
/// </summary>
public sealed class CapeMotion : Component
{
    /// <summary>Where the cape hangs from, in the spine's space, and each segment's length.</summary>
    public Vector3 Top = new(0f, 0.5f, 0.14f);
    public float SegmentLength = 0.22f;

    /// <summary>How strongly a metre per second of motion blows the cape back, against its weight.</summary>
    public float WindPerSpeed = 0.15f;

    private const float MaxSpeed = 40f;
    private const float Billow = 0.6f, BillowSpeed = 18f;
    private const float Lowest = 0.04f, Highest = 1.75f; // radians from hanging down; never into the body

    private RigRenderer? rig;
    private RigPart[] parts = Array.Empty<RigPart>();
    private float[] angles = Array.Empty<float>();
    private int reference = -1;
    private Vector3 lastPosition;
    private bool hasLast;
    private float clock;

    /// <summary>The angle of each segment from hanging straight down toward the back, in radians, top first.</summary>
    public ReadOnlySpan<float> SegmentAngles => angles;

    protected override void OnFirstFrame()
    {
        rig = GetComponent<RigRenderer>();
        if (rig is null) return;
        var found = new List<RigPart>();
        foreach (var name in Characters.CapeParts)
            if (rig.FindPart(name) is { } p) found.Add(p);
        parts = found.ToArray();
        angles = new float[parts.Length];
        for (int i = 0; i < rig.PartCount; i++)
            if (rig.Parts[i].Name == "capeCollar") reference = i;
        for (int i = 0; i < angles.Length; i++) angles[i] = Lowest;
    }

    protected override void OnLateFrame()
    {
        float dt = Time.FrameDeltaTime;
        if (rig is null || parts.Length == 0 || reference < 0 || dt <= 0f) return;
        var position = Transform.Position;
        var velocity = hasLast ? (position - lastPosition) / dt : Vector3.Zero;
        lastPosition = position;
        hasLast = true;
        float speed = velocity.Length();
        // A jump across the map (a respawn, a scene start) is no wind.
        if (speed > MaxSpeed) velocity = Vector3.Zero;
        clock += dt;

        // The spine's frame this frame, from the collar, which hangs from the spine unturned.
        var spine = rig.PartToWorld(reference);
        if (!Matrix4x4.Invert(spine, out var toSpine)) return;
        var blow = Vector3.TransformNormal(-Axes.Up - velocity * WindPerSpeed, toSpine);
        float target = blow.LengthSquared() < 1e-8f ? Lowest : Math.Clamp(MathF.Atan2(blow.Z, -blow.Y), Lowest, Highest);
        // Fast air under a cloth lifts it: streaming along the body it would lie flat on the back,
        // so at speed it billows off it instead, the more the faster.
        target = MathF.Max(target, Billow * MathF.Min(1f, speed / BillowSpeed));

        float flutter = 0.03f + MathF.Min(0.22f, speed * 0.012f);
        float frequency = 3f + speed * 0.35f;
        var at = Top;
        for (int i = 0; i < parts.Length; i++)
        {
            // Lower segments follow later and curl a little further.
            float follow = 1f - MathF.Exp(-dt * (10f - 1.8f * i));
            // Each segment lower curls on a little further, and in fast flight back down again at the hem: a wave, not a board.
            float fast = MathF.Min(1f, speed / BillowSpeed);
            float aim = Math.Clamp(target + 0.06f * i * MathF.Min(1f, speed / 6f) - fast * 0.22f * i * i / 4f, Lowest, Highest);
            angles[i] += (aim - angles[i]) * follow;
            float a = Math.Clamp(angles[i] + flutter * (i + 1) / parts.Length * MathF.Sin(clock * frequency - i * 1.1f), Lowest, Highest);
            var down = new Vector3(0f, -MathF.Cos(a), MathF.Sin(a));
            parts[i].Offset = at + down * (SegmentLength * 0.5f);
            parts[i].Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a);
            at += down * SegmentLength;
        }
    }
}
