using System.Numerics;
using Skyfist.Engine.Core;

namespace Skyfist.Game.Bot;

/// <summary>
/// In the air: climbs over the roofs it sees between the hero and the goal, flies there no faster
/// than a pickup can be caught, and comes down beside an enemy or low over the goal.
/// </summary>
public sealed class FlightTravel
{
    /// <summary>The bot flies no faster than this, so a pickup is never flown past.</summary>
    public const float TopSpeed = 18f;

    /// <summary>Metres over the highest roof on the way.</summary>
    public const float Clearance = 5f;

    private readonly View view;
    private readonly Hands hands;
    private readonly CameraLearning camera;
    private readonly AimNoise noise;
    private float requiredHeight = float.NegativeInfinity;
    private double heightCheckAt;

    public FlightTravel(View view, Hands hands, CameraLearning camera, AimNoise noise)
    {
        this.view = view;
        this.hands = hands;
        this.camera = camera;
        this.noise = noise;
    }

    public void Fly(in Sighting goal, Vector3 aim, float ground, float reach, bool upThere)
    {
        var input = hands.Input;
        double now = hands.Now;
        var here = view.Hero;
        input.SetButton(hands.Run, false);
        input.SetButton(hands.Jump, false);

        // Clear the roofs between here and there, then come down over the goal.
        if (now >= heightCheckAt)
        {
            requiredHeight = RequiredHeight(here, aim);
            heightCheckAt = now + 0.25;
        }
        var waypoint = aim;
        if (goal.Kind == Seen.Gangster)
        {
            // Come down beside the enemy, not on its head: on the near side, or to one side when right above it.
            var back = reach > 0.5f ? new Vector3(here.X - aim.X, 0, here.Z - aim.Z) / reach : camera.BasisFlat().Right;
            waypoint += back * 2.5f;
        }
        float needed = requiredHeight;
        if (hands.Hopping)
        {
            // Up and off to one side of whatever held the hero.
            var away = new Vector3(aim.X - here.X, 0, aim.Z - here.Z);
            var side = away.LengthSquared() > 1e-6f ? Vector3.Normalize(Angles.RightOf(away)) : Axes.Right;
            waypoint = hands.HopFrom + Axes.Up * 4f + side * 3f;
            needed = float.NegativeInfinity;
        }
        else if (!upThere) waypoint.Y = ground + (reach < 4f ? 0.4f : 1.5f);
        if (reach > 3f && needed > waypoint.Y) waypoint.Y = needed;
        if (here.Y < needed - 1.5f && reach > 3f)
        {
            // Straight up first: a building may stand between here and the goal.
            var flatDir = Vector3.Normalize(new Vector3(aim.X - here.X, 0, aim.Z - here.Z));
            waypoint = new Vector3(here.X, needed + 1f, here.Z) + flatDir * 0.5f;
        }

        var to = waypoint - here;
        float dist = to.Length();
        float speed = MathF.Min(TopSpeed, 0.9f * dist + 0.3f);
        var wanted = dist > 1e-3f ? to / dist * speed : Vector3.Zero;
        // Lead with the wanted velocity, correct with the error: works whether the stick sets a
        // speed or pushes a force.
        var command = wanted / 20f + (wanted - view.HeroVelocity) * 0.08f;
        if (command.Length() < 1e-4f)
        {
            input.Move = Vector2.Zero;
            return;
        }
        // Mostly up or down: the rise and sink controls do it, the camera stays level on the goal.
        var flatTo = new Vector2(to.X, to.Z);
        bool straightUp = to.Y > 2f && flatTo.Length() < MathF.Max(3f, to.Y * 0.5f);
        bool straightDown = to.Y < -2f && flatTo.Length() < MathF.Max(3f, -to.Y * 0.5f);
        input.SetButton(hands.Rise, straightUp);
        input.SetButton(hands.Sink, straightDown);
        if (straightUp || straightDown) command.Y = 0f;
        float size = command.Length();
        var dir = size > 1e-4f ? command / size : Vector3.Zero;
        float pitch = MathF.Asin(Math.Clamp(dir.Y, -1f, 1f)) * Angles.Rad2Deg;
        var flatCmd = new Vector3(dir.X, 0, dir.Z);
        if (flatCmd.LengthSquared() < 0.04f) flatCmd = new Vector3(aim.X - here.X, 0, aim.Z - here.Z);
        camera.Steer(flatCmd.LengthSquared() > 1e-6f ? Vector3.Normalize(flatCmd) : camera.BasisFlat().Forward, Math.Clamp(pitch, -55f, 55f), now);

        // The stick off by the hand's unsureness, as on foot.
        command = GroundTravel.Turn(command, noise.At(now));
        var camForward = view.CameraForward;
        var (right, _) = camera.BasisFlat();
        var stick = new Vector2(Vector3.Dot(command, right), Vector3.Dot(command, camForward));
        input.Move = Vector2.Clamp(stick, new Vector2(-1f), Vector2.One);
        input.SetButton(hands.Sprint, false);
    }

    /// <summary>The height that clears every roof in sight between the hero and the goal, leaving out the goal's own spot.</summary>
    private float RequiredHeight(Vector3 from, Vector3 to)
    {
        var flat = new Vector2(to.X - from.X, to.Z - from.Z);
        float length = flat.Length();
        float top = float.NegativeInfinity;
        int samples = (int)(length / 2.5f);
        for (int i = 0; i <= samples; i++)
        {
            float f = samples == 0 ? 0f : i / (float)samples;
            var p = new Vector2(from.X, from.Z) + flat * f;
            if (Vector2.Distance(p, new Vector2(to.X, to.Z)) < 3f) continue;
            if (view.TrySurfaceAt(p.X, p.Y, out float h)) top = MathF.Max(top, h);
        }
        return float.IsFinite(top) ? top + Clearance : float.NegativeInfinity;
    }
}
