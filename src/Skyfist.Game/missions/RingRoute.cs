using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Game.Effects;
using Skyfist.Game.Platform.Offscreen;
using Skyfist.Game.Player;

namespace Skyfist.Game.Missions;

/// <summary>
/// One level's rings in the order they are meant to be flown. It marks the ring to take next (the
/// first unspent one after the last ring used, round to the start), and helps a flying hero near
/// any ring: a pull onto its axis and the precise flight speed. The next ring's edge arrow reads NEXT.
/// </summary>
public sealed class RingRoute : Component
{
    public Rings[] Route = [];

    /// <summary>Each ring's look, in the route's order (null where a ring has none).</summary>
    public RingLook?[] Looks = [];

    /// <summary>Closer than this to an unspent ring the hero flies at the precise speed.</summary>
    public float PreciseRange = 18f;

    public RingPull Pull = RingPull.Default;

    /// <summary>The ring to take next, as the player sees it marked; null once all are spent.</summary>
    public Rings? Next { get; private set; }

    private bool[] spent = [];
    private int last = -1;
    private FlightTuning? tuning;
    private RigidBody? body;
    private Vector3 heroCentre;
    private OffscreenMarkers? markers;

    /// <summary>Pull steps that changed the hero's velocity (the checks read it).</summary>
    public long PullSteps { get; private set; }

    protected override void OnFirstFrame()
    {
        spent = new bool[Route.Length];
        tuning = Runtime.FindFirst<FlightTuning>();
        body = tuning?.GetComponent<RigidBody>();
        // The hero's pickup sensor sits at the middle of its capsule.
        heroCentre = tuning?.GetComponent<CapsuleCollider>()?.Center ?? Vector3.Zero;
        markers = Objectives.Markers();
        UpdateNext();
    }

    protected override void OnFrame() => UpdateNext();

    protected override void OnPhysicsStep()
    {
        if (tuning is null || body is null || !tuning.InFlight) return;
        var at = tuning.Transform.TransformPoint(heroCentre);
        var v = body.Velocity;
        bool near = false;
        var change = Vector3.Zero;
        float range = PreciseRange * PreciseRange;
        for (int i = 0; i < Route.Length; i++)
        {
            var r = Route[i];
            if (Spent(r)) continue;
            var offset = at - r.Centre;
            if (offset.LengthSquared() > range) continue;
            near = true;
            if (change == Vector3.Zero) change = Pull.Change(offset, v, r.Axis, Time.DeltaTime);
        }
        if (near) tuning.AskPrecise();
        if (change == Vector3.Zero) return;
        body.Velocity = v + change;
        PullSteps++;
    }

    private static bool Spent(Rings? r) => r is null || r.IsDestroyed || r.Used || !r.IsLive;

    private void UpdateNext()
    {
        int n = Route.Length;
        if (spent.Length != n) return;
        for (int i = 0; i < n; i++)
        {
            if (spent[i] || !(Route[i] is null || Route[i].IsDestroyed || Route[i].Used)) continue;
            spent[i] = true;
            last = i;
        }
        Next = null;
        for (int k = 1; k <= n; k++)
        {
            int j = (last + k) % n;
            if (spent[j] || !Route[j].IsLive) continue;
            Next = Route[j];
            break;
        }
        for (int i = 0; i < Looks.Length && i < n; i++)
            if (Looks[i] is { } look) look.Next = ReferenceEquals(Route[i], Next);
        // The edge arrows say it too (each frame: a ring's arrow may register after this route's first frame).
        if (markers is not null)
            for (int i = 0; i < n; i++)
                if (Route[i] is { IsDestroyed: false } r) markers.SetLead(r.Transform, ReferenceEquals(r, Next));
    }
}
