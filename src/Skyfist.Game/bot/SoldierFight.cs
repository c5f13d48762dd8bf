using System.Globalization;
using System.Numerics;

namespace Skyfist.Game.Bot;

/// <summary>
/// The bot against soldiers, whom punches and kicks do not hurt. A soldier in sight (in the
/// camera's picture, near enough, no wall between) is turned to and beamed; one at the hero's
/// elbow is slammed: a jump, and the landing beside it. Like the rest of the bot it knows only the
/// <see cref="View"/> and writes only the stick, the camera and the buttons.
/// </summary>
public sealed class SoldierFight
{
    /// <summary>Metres within which a soldier in sight is fought.</summary>
    public const float Sight = 30f;

    private const float SlamReach = 2f;
    // The hero's facing must be this close to the soldier (cosine of about 3 degrees) to shoot.
    private const float AimCos = 0.9986f;
    // A beam attack's length and a little, so the next shot does not cut the last one off.
    private const double ShotGap = 0.9;
    private const double JumpGap = 1.4;
    private const double GiveUpSeconds = 8, IgnoreSeconds = 10;
    private const int MissesBeforeClosing = 3;

    private readonly View view;
    private readonly Hands hands;
    private readonly CameraLearning camera;
    private readonly List<object> fighting = new();
    private double shotAt = double.NegativeInfinity, jumpAt = double.NegativeInfinity;
    // A soldier that will not be lined up (the hero held on a kerb, say) is left alone for a while.
    private object? fought, ignored;
    private double foughtSince, ignoreUntil;
    private int shots;

    public SoldierFight(View view, Hands hands, CameraLearning camera)
    {
        this.view = view;
        this.hands = hands;
        this.camera = camera;
    }

    /// <summary>Soldiers the bot fought that went down, by the beam and by a slam, in this level.</summary>
    public int ByBeam { get; private set; }

    public int BySlam { get; private set; }

    /// <summary>Where the pilot says what went down.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>
    /// One frame against the nearest soldier in sight, on foot: true when it drove the controls this
    /// frame (the pilot then leaves them be).
    /// </summary>
    public bool Fight()
    {
        if (view.Flying || !view.HasCamera || !Nearest(out var soldier)) return false;
        double now = hands.Now;
        if (!ReferenceEquals(soldier.Key, fought))
        {
            fought = soldier.Key;
            foughtSince = now;
            shots = 0;
        }
        else if (hands.Skill.Retries && now - foughtSince > GiveUpSeconds)
        {
            ignored = soldier.Key;
            ignoreUntil = now + IgnoreSeconds;
            fought = null;
            Log?.Invoke(string.Create(CultureInfo.InvariantCulture, $"the soldier at {soldier.Position.X:0},{soldier.Position.Z:0} will not be lined up: leaving it for a while"));
            return false;
        }
        if (!fighting.Contains(soldier.Key)) fighting.Add(soldier.Key);

        var input = hands.Input;
        input.SetButton(hands.Run, false);
        input.SetButton(hands.Sprint, false);
        var here = view.Hero;
        var to = soldier.Position - here;
        to.Y = 0f;
        float reach = to.Length();
        var dir = reach > 1e-4f ? to / reach : view.HeroFacing;
        camera.Steer(dir, -12f, now);
        // The hero turns to the stick: pushed gently toward the soldier, it faces it without running in.
        var (right, forward) = camera.BasisFlat();
        var stick = new Vector2(Vector3.Dot(dir, right), Vector3.Dot(dir, forward));
        float most = MathF.Max(MathF.Abs(stick.X), MathF.Abs(stick.Y));
        // Shots that flash on something else: walk in for a slam instead.
        bool closing = shots >= MissesBeforeClosing && reach > SlamReach;
        input.Move = most > 1e-4f ? stick * ((closing ? 1f : Hands.MinStick) / most) : Vector2.Zero;
        if (closing) return true;

        if (reach <= SlamReach)
        {
            if (view.HeroOnGround && now - jumpAt >= JumpGap)
            {
                input.Tap(hands.Jump);
                jumpAt = now;
            }
            return true;
        }
        if (Vector3.Dot(view.HeroFacing, dir) >= AimCos && now - shotAt >= ShotGap)
        {
            input.Tap(hands.Beam);
            shotAt = now;
            shots++;
        }
        return true;
    }

    /// <summary>The nearest standing soldier in sight, within reach of the fight.</summary>
    private bool Nearest(out Sighting best)
    {
        best = default;
        bool found = false;
        float bestDistance = Sight;
        double now = hands.Now;
        foreach (ref readonly var s in view.Things)
        {
            if (s.Kind != Seen.Soldier || s.By != SeenBy.Sight || s.Down) continue;
            if (ReferenceEquals(s.Key, ignored) && now < ignoreUntil) continue;
            float d = Vector3.Distance(s.Position, view.Hero);
            // A wall between the hero and the soldier takes the beam: only a clear shot counts.
            if (d >= bestDistance || !view.ClearFromHero(s.Position + new Vector3(0, 1.3f, 0))) continue;
            best = s;
            bestDistance = d;
            found = true;
        }
        return found;
    }

    /// <summary>
    /// Counts the soldiers fought that are seen lying down since, and says in the log what felled
    /// each: a slam when the hero came down hard just before, else the beam. Called every frame,
    /// also once the fight is over.
    /// </summary>
    public void Tally()
    {
        for (int i = fighting.Count - 1; i >= 0; i--)
        {
            if (!view.TryFind(fighting[i], out var s) || !s.Down) continue;
            fighting.RemoveAt(i);
            float metres = Vector3.Distance(s.Position, view.Hero);
            string by;
            if (hands.Now - view.LastSlamAt < 0.5)
            {
                BySlam++;
                by = $"a slam ({BySlam} so far)";
            }
            else
            {
                ByBeam++;
                by = string.Create(CultureInfo.InvariantCulture, $"the beam at {metres:0} m ({ByBeam} so far)");
            }
            Log?.Invoke($"a soldier felled by {by}");
        }
    }
}
