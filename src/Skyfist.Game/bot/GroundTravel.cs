using System.Numerics;
using Skyfist.Engine.Core;

namespace Skyfist.Game.Bot;

/// <summary>
/// On foot: walks and runs to the goal, kicks an enemy once in reach, steps round one its blows
/// do not reach, and hops (the expert: goes over) what it is caught on.
/// </summary>
public sealed class GroundTravel
{
    public const float StrikeRange = 1.15f;

    private readonly View view;
    private readonly Hands hands;
    private readonly CameraLearning camera;
    private readonly AimNoise stickNoise;
    private double strikeAt, landedAt, sidestepUntil, stuckCheckAt;
    private object? lastEnemy;
    private Vector3 stuckMark;
    private int stuckCount;

    public GroundTravel(View view, Hands hands, CameraLearning camera, AimNoise stickNoise)
    {
        this.view = view;
        this.hands = hands;
        this.camera = camera;
        this.stickNoise = stickNoise;
        stuckMark = view.Hero;
        stuckCheckAt = hands.Now + 1.5;
    }

    public void Walk(in Sighting goal, Vector3 aim, float reach)
    {
        var input = hands.Input;
        var skill = hands.Skill;
        double now = hands.Now;
        var here = view.Hero;
        var dir = new Vector3(aim.X - here.X, 0, aim.Z - here.Z);
        if (dir.LengthSquared() > 1e-6f) dir = Vector3.Normalize(dir);

        float push = reach > 2f ? 1f : Math.Clamp(reach / 2f, 0.5f, 1f);
        bool enemyGoal = goal.Kind == Seen.Gangster && goal.By == SeenBy.Sight;
        // Blows only once in reach: a strike holds the hero's feet while it lasts.
        bool fighting = enemyGoal && reach < StrikeRange + 1.5f;
        bool inReach = enemyGoal && reach <= StrikeRange;
        if (enemyGoal)
        {
            // Walk up to the enemy, then only turn to keep facing it while the blows go.
            push = reach > StrikeRange ? (reach > 3f ? 1f : 0.7f) : Hands.MinStick;
        }
        if (fighting)
        {
            // Kicks: a kick swings the foot and the fist together, so one can land twice. Asked for
            // again as soon as the last one has gone, so the next follows the moment it ends.
            if (inReach && now >= strikeAt)
            {
                input.Tap(hands.Kick);
                strikeAt = now + 0.42;
            }
            // A blow lands where the struck body lights up.
            if (goal.Flashing || !ReferenceEquals(goal.Key, lastEnemy))
            {
                lastEnemy = goal.Key;
                landedAt = now;
            }
            // Blows that do not land for a while: step back round the enemy and come in again, as
            // anyone does; the expert sooner.
            if (now - landedAt > (skill.Retries ? 2.5 : 4.0))
            {
                sidestepUntil = now + 0.6;
                landedAt = now;
            }
            if (now < sidestepUntil)
            {
                dir = Vector3.Normalize(dir + Angles.RightOf(dir) * 2f);
                push = 0.8f;
            }
        }
        camera.Steer(dir, -12f, now);
        dir = Turn(dir, stickNoise.At(now));
        var (right, forward) = camera.BasisFlat();
        var stick = new Vector2(Vector3.Dot(dir, right), Vector3.Dot(dir, forward)) * push;
        // The hero turns only for a stick pushed past the dead zone on one axis at least.
        float most = MathF.Max(MathF.Abs(stick.X), MathF.Abs(stick.Y));
        if (most > 1e-4f && most < Hands.MinStick) stick *= Hands.MinStick / most;
        input.Move = stick;
        input.SetButton(hands.Rise, false);
        input.SetButton(hands.Sink, false);
        input.SetButton(hands.Run, !fighting && reach > 4f);
        input.SetButton(hands.Sprint, skill.Sprints && !fighting && reach > 12f);
        input.SetButton(hands.Jump, false);

        if (now < sidestepUntil && !fighting)
        {
            // Off the thing that holds the hero: sideways.
            var side = Angles.RightOf(dir);
            input.Move = new Vector2(Vector3.Dot(side, right), Vector3.Dot(side, forward));
        }
        if (now >= stuckCheckAt)
        {
            bool moving = Vector3.Distance(here, stuckMark) > 0.8f;
            bool onFeet = MathF.Abs(view.HeroVelocity.Y) < 0.3f;
            stuckCount = moving || fighting || push < 0.5f || !onFeet ? 0 : stuckCount + 1;
            // Caught on a kerb or a corner: a hop, as anyone would, and another while it holds.
            if (stuckCount == 1 || stuckCount > 1 && !skill.Retries) input.Tap(hands.Jump);
            if (stuckCount >= 2 && skill.Retries)
            {
                // Stuck for good: over the top when the hero can fly, round the side when not.
                if (view.FlyOffered) hands.Hop(here);
                else sidestepUntil = now + 0.8;
                stuckCount = 0;
            }
            stuckMark = here;
            // A hop takes the hero off its feet for a while: judge again once it is down.
            stuckCheckAt = now + (stuckCount > 0 ? 2.5 : 1.5);
        }
    }

    /// <summary><paramref name="dir"/> (flat) turned by <paramref name="degrees"/> seen from above, clockwise.</summary>
    public static Vector3 Turn(Vector3 dir, float degrees)
    {
        if (degrees == 0f) return dir;
        float a = degrees * Angles.Deg2Rad;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        // Clockwise from above: forward (0,0,-1) turns toward right (1,0,0).
        return new Vector3(dir.X * c - dir.Z * s, dir.Y, dir.X * s + dir.Z * c);
    }
}
