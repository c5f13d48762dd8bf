using Skyfist.Engine.Animation;
using Skyfist.Engine.Core;
using Skyfist.Engine.Navigation;

namespace Skyfist.Game.World;

/// <summary>A pedestrian walking round a loop of points on its navigation agent.</summary>
public sealed class HumanAI : Component
{
    /// <summary>A point counts as reached this close.</summary>
    public const float ArriveDistance = 0.7f;

    public Transform[] Points = [];
    public Animator? Anim;
    public int DestPoint;
    public NavAgent? agent;

    protected override void OnFirstFrame()
    {
        Anim = GetComponent<Animator>();
        agent = GetComponent<NavAgent>();
        NextPoint();
    }

    protected override void OnFrame()
    {
        if (agent is not null && agent.RemainingDistance < ArriveDistance) NextPoint();
    }

    public void NextPoint()
    {
        if (Points.Length == 0) return;
        agent?.SetDestination(Points[DestPoint].Position);
        DestPoint = (DestPoint + 1) % Points.Length;
    }
}
