/*
 * Each frame the walker turns and steps toward a cached target point, and on reaching it takes the
 * next index, wrapping to the first.
 */
using Skyfist.Engine.Core;

namespace Skyfist.Game.World;

#pragma warning disable CS8981 // the scene data knows the walker by this name
/// <summary>A walker without navigation: it turns toward each point of its loop and goes straight there.</summary>
public sealed class movepoinst : Component
#pragma warning restore CS8981
{
    public Transform[] wayPointList = [];
    public int currentWayPoint;
    private Transform? targetWayPoint;

    /// <summary>Units per second moving, radians per second turning.</summary>
    public float speed = 4.0f;

    public Transform? TargetWayPoint => targetWayPoint;

    protected override void OnFrame()
    {
        if (currentWayPoint >= wayPointList.Length) return;
        // The target is cached, so changing currentWayPoint mid-walk has no effect until the
        // present target is reached.
        targetWayPoint ??= wayPointList[currentWayPoint];
        float step = speed * Time.DeltaTime;
        var target = targetWayPoint.Position;
        var here = Transform.Position;
        // Turning does not steer the step: at speed 4 and 0.02 s it turns up to 0.08 radians and
        // moves up to 0.08 units straight at the target.
        var facing = PathStep.RotateTowards(Transform.Forward, target - here, step);
        if (facing.LengthSquared() > 1e-12f) Transform.Forward = facing;
        var at = PathStep.MoveTowards(here, target, step);
        Transform.Position = at;
        if (!PathStep.Same(at, target)) return;
        currentWayPoint++;
        if (currentWayPoint >= wayPointList.Length) currentWayPoint = 0;
        targetWayPoint = wayPointList[currentWayPoint];
    }
}
