using Skyfist.Engine.Animation;
using Skyfist.Engine.Core;
using Skyfist.Engine.Navigation;
using Skyfist.Engine.Physics;

namespace Skyfist.Game.World;

/// <summary>
/// A traffic vehicle: its navigation agent drives it round a loop of points. It stops while the hero
/// or an enemy stands in its trigger, in front of it, and drives on when one of them leaves.
/// </summary>
public sealed class MoveObjects : Component
{
    /// <summary>A point counts as reached this close.</summary>
    public const float ArriveDistance = 0.5f;

    /// <summary>The vehicle's children 0 to 3 are its wheels.</summary>
    public const int WheelCount = 4;

    public Transform[] points = [];
    public int destPoint;
    public NavAgent? agent;
    public Animator? Anim;
    public wheelRotate? wheelRotateScript;

    private readonly wheelRotate?[] wheels = new wheelRotate?[WheelCount];

    protected override void OnFirstFrame()
    {
        wheelRotateScript = Runtime.FindFirst<wheelRotate>();
        agent = GetComponent<NavAgent>();
        Anim = GetComponent<Animator>();
        var children = Owner.Children;
        for (int i = 0; i < WheelCount; i++)
            wheels[i] = i < children.Count ? children[i].GetComponent<wheelRotate>() : null;
        if (agent is not null) agent.AutoBraking = false;
        GotoNextPoint();
    }

    protected override void OnFrame()
    {
        if (agent is not null && agent.RemainingDistance < ArriveDistance) GotoNextPoint();
    }

    public void GotoNextPoint()
    {
        if (points.Length == 0) return;
        agent?.SetDestination(points[destPoint].Position);
        destPoint = (destPoint + 1) % points.Length;
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (!StopsFor(other)) return;
        SetDriving(false);
    }

    protected override void OnTriggerExited(Collider other)
    {
        if (!StopsFor(other)) return;
        SetDriving(true);
    }

    private static bool StopsFor(Collider other) => other.Owner.CompareTag("Player") || other.Owner.CompareTag("Enemy");

    private void SetDriving(bool on)
    {
        for (int i = 0; i < WheelCount; i++)
            if (wheels[i] is { } w) w.Enabled = on;
        if (wheelRotateScript is not null) wheelRotateScript.Enabled = on;
        if (agent is not null) agent.Enabled = on;
    }
}
