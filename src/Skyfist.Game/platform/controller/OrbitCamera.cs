using System.Numerics;
using Skyfist.Engine.App;
using Skyfist.Engine.Core;
using Skyfist.Game.Platform.Touch;

namespace Skyfist.Game.Platform.Controller;

/// <summary>
/// A third-person camera on the object that carries the scene's camera view. It orbits a pivot above
/// its target by the look input, keeps the vertical angle inside its limits, eases its offsets toward
/// the ones asked for, and pulls in when a wall stands between the pivot and the camera. It moves in
/// the late pass, after the target moved.
/// </summary>
/// <remarks>
/// Only the environment (buildings, ground) moves the camera; thin props and people are faded by
/// <see cref="ClearView"/> instead. A wall near the arm eases the camera in ahead of time, so it
/// jumps only when a wall really crosses the arm; walled in on one side, the camera goes over the
/// other shoulder; and it keeps a little height over the ground under it.
/// </remarks>
/// <remarks>
/// Angles are degrees. <see cref="Yaw"/> turns about world up (positive turns left);
/// <see cref="VerticalAngle"/> tilts the view, positive looking up. The camera offset is in the orbit's
/// own frame: x right, y up, z behind the pivot (the camera looks along -z).
/// </remarks>
public sealed class OrbitCamera : Component
{
    private Vector3 pivotOffset;
    private Vector3 cameraOffset;
    private Vector3 targetPivotOffset;
    private Vector3 targetCameraOffset;
    private float distance = -1f;
    private TouchInput? touch;
    private double lastLookAt = double.NegativeInfinity;
    private Vector3 lastTargetPosition;
    private bool hasLastTarget;
    private Transform? lastTarget;
    private double shakeStart;
    private float shakeSeconds, shakeMetres;
    private float side = 1f, sideTarget = 1f;
    private BehaviourManager? manager;
    private Transform? managerOf;

    /// <summary>What the camera follows; null leaves it where it is.</summary>
    public Transform? Target { get; set; }

    /// <summary>Default pivot offset from the target (y up, x to the side), turned with the yaw.</summary>
    public Vector3 PivotOffset { get; set; } = new(0f, 1.7f, 0f);

    /// <summary>Default camera offset from the pivot in the orbit frame (x right, y up, z behind).</summary>
    public Vector3 CameraOffset { get; set; } = new(0.5f, 0.4f, 3.2f);

    /// <summary>Degrees of yaw per unit of horizontal look (a mouse pixel).</summary>
    public float HorizontalSpeed { get; set; } = 0.25f;

    /// <summary>Degrees of tilt per unit of vertical look.</summary>
    public float VerticalSpeed { get; set; } = 0.2f;

    /// <summary>Look down limit, degrees (negative).</summary>
    public float MinVerticalAngle { get; set; } = -60f;

    /// <summary>The look-up limit that <see cref="ResetTargetOffsets"/> restores.</summary>
    public float DefaultMaxVerticalAngle { get; set; } = 30f;

    /// <summary>The look-up limit in force.</summary>
    public float MaxVerticalAngle { get; private set; } = 30f;

    public bool InvertY { get; set; }

    /// <summary>How fast the offsets ease toward the asked ones, per second.</summary>
    public float OffsetSmoothing { get; set; } = 8f;

    /// <summary>Layers that block the view (the city's buildings).</summary>
    public int CollisionMask { get; set; } = 1 << Layers.Environment;

    /// <summary>Gap kept between the camera and a blocking surface.</summary>
    public float CollisionMargin { get; set; } = 0.25f;

    /// <summary>Closest the camera comes to the pivot when pulled in.</summary>
    public float MinDistance { get; set; } = 0.4f;

    /// <summary>How fast the camera backs out again once the view is clear, metres per second.</summary>
    public float ReturnSpeed { get; set; } = 6f;

    /// <summary>How far beside the arm the camera looks for walls, at the camera's end, metres.</summary>
    public float ProbeRadius { get; set; } = 0.45f;

    /// <summary>How fast the camera eases in toward a wall beside its arm, metres per second.</summary>
    public float PullInSpeed { get; set; } = 12f;

    /// <summary>Least height of the camera over the ground beneath it, metres.</summary>
    public float GroundClearance { get; set; } = 0.5f;

    /// <summary>Go over the other shoulder when the one in use is walled in and the other is not.</summary>
    public bool SwitchShoulders { get; set; } = true;

    /// <summary>How fast the camera moves from one shoulder to the other, per second (the full swing is 2).</summary>
    public float ShoulderSpeed { get; set; } = 3f;

    /// <summary>
    /// How far the camera rises over the pivot when a wall behind has pulled it all the way in,
    /// metres; it rises in step with the pull and looks down at the pivot, so the view goes over the
    /// hero's head rather than filling with the back of it. Only on foot: in flight the view is the
    /// way the hero flies.
    /// </summary>
    public float PullInLift { get; set; } = 1.2f;

    /// <summary>Which shoulder the camera looks over: 1 the right (the offset as given), −1 the left, eased in between.</summary>
    public float Shoulder => side;

    /// <summary>Ease round behind the target's travel once the player has not looked about for <see cref="FollowDelay"/> seconds.</summary>
    /// <remarks>The player's <see cref="Options.CameraFollow"/> can turn it off too.</remarks>
    public bool AutoFollow { get; set; } = true;

    /// <summary>Seconds without looking about before the follow starts; the player's <see cref="Options.CameraFollowDelay"/> unless set here.</summary>
    public float FollowDelay { get => followDelay ?? Options.CameraFollowDelay; set => followDelay = value; }

    private float? followDelay;

    /// <summary>How fast the view swings round behind the travel, per second (a fraction of the turn left).</summary>
    public float FollowRate { get; set; } = 1.2f;

    /// <summary>Slower than this (m/s along the ground) the target counts as standing and the view stays.</summary>
    public float FollowMinSpeed { get; set; } = 1f;

    public float Yaw { get; set; }

    public float VerticalAngle { get; set; }

    /// <summary>The pivot offset asked for; the offset in use eases toward it.</summary>
    public Vector3 TargetPivotOffset => targetPivotOffset;

    /// <summary>The camera offset asked for.</summary>
    public Vector3 TargetCameraOffset => targetCameraOffset;

    /// <summary>The camera offset in use this frame.</summary>
    public Vector3 CurrentCameraOffset => cameraOffset;

    /// <summary>Distance from the pivot to the camera this frame, after any pull-in.</summary>
    public float Distance => distance;

    /// <summary>The pivot the camera orbited this frame.</summary>
    public Vector3 Pivot { get; private set; }

    protected override void OnCreate()
    {
        targetPivotOffset = pivotOffset = PivotOffset;
        targetCameraOffset = cameraOffset = CameraOffset;
        MaxVerticalAngle = DefaultMaxVerticalAngle;
        // Start from where the scene pointed the camera.
        var f = Transform.Forward;
        Yaw = Angles.YawOf(f);
        VerticalAngle = Math.Clamp(MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * Angles.Rad2Deg, MinVerticalAngle, MaxVerticalAngle);
        touch = TouchInput.Of(Runtime);
    }

    /// <summary>
    /// Shakes the view by up to <paramref name="metres"/> (scaled by the player's
    /// <see cref="Options.CameraShake"/>), dying away over <paramref name="seconds"/> of real time; a
    /// stronger shake replaces a weaker one still running.
    /// </summary>
    public void Shake(float metres, float seconds)
    {
        metres *= Options.CameraShake;
        if (!(metres > 0f) || !(seconds > 0f)) return;
        double now = Time.UnscaledTime;
        float left = ShakeLeft(now);
        if (metres < left) return;
        shakeStart = now;
        shakeSeconds = seconds;
        shakeMetres = metres;
    }

    /// <summary>How far the shake may move the camera right now, metres.</summary>
    public float ShakeLeft(double now)
    {
        if (shakeSeconds <= 0f) return 0f;
        float t = (float)((now - shakeStart) / shakeSeconds);
        return t is >= 0f and < 1f ? shakeMetres * (1f - t) * (1f - t) : 0f;
    }

    /// <summary>The shake's offset this frame, in world space.</summary>
    public Vector3 ShakeOffset { get; private set; }

    /// <summary>Limits how far the view tilts up, in degrees.</summary>
    public void SetMaxVerticalAngle(float degrees) => MaxVerticalAngle = degrees;

    /// <summary>Asks for the camera's height above the pivot (the y of the camera offset).</summary>
    public void SetVerticalOffset(float y) => targetCameraOffset.Y = y;

    /// <summary>Asks for both offsets; the camera eases to them.</summary>
    public void SetTargetOffsets(Vector3 pivot, Vector3 camera)
    {
        targetPivotOffset = pivot;
        targetCameraOffset = camera;
    }

    /// <summary>Asks for the default offsets again and restores the default look-up limit.</summary>
    public void ResetTargetOffsets()
    {
        targetPivotOffset = PivotOffset;
        targetCameraOffset = CameraOffset;
        MaxVerticalAngle = DefaultMaxVerticalAngle;
    }

    /// <summary>Jumps the offsets to the asked ones at once (after a cut).</summary>
    public void SnapOffsets()
    {
        pivotOffset = targetPivotOffset;
        cameraOffset = targetCameraOffset;
        distance = -1f;
    }

    protected override void OnLateFrame()
    {
        var target = Target;
        if (target is null || target.Owner.IsDestroyed) return;
        float dt = Time.FrameDeltaTime;

        // A frozen game (pause, result panels) does not orbit.
        if (Time.TimeScale > 0f)
        {
            var look = touch!.Look;
            Yaw = Angles.Wrap180(Yaw - look.X * HorizontalSpeed);
            VerticalAngle += (InvertY ? look.Y : -look.Y) * VerticalSpeed;
            if (look != Vector2.Zero) lastLookAt = Time.UnscaledTime;
            FollowTravel(target, dt);
        }
        else hasLastTarget = false;
        VerticalAngle = Math.Clamp(VerticalAngle, MinVerticalAngle, MathF.Max(MinVerticalAngle, MaxVerticalAngle));

        float k = 1f - MathF.Exp(-OffsetSmoothing * dt);
        pivotOffset = Vector3.Lerp(pivotOffset, targetPivotOffset, k);
        cameraOffset = Vector3.Lerp(cameraOffset, targetCameraOffset, k);

        var rotation = Angles.FromEulerDegrees(VerticalAngle, Yaw, 0f);
        var pivot = target.Position + Vector3.Transform(pivotOffset, Angles.FromEulerDegrees(0f, Yaw, 0f));
        Pivot = pivot;
        var offset = cameraOffset with { X = cameraOffset.X * side };
        var arm = Vector3.Transform(offset, rotation);
        float full = arm.Length();
        if (full < 1e-5f)
        {
            distance = 0f;
            Transform.SetPositionAndRotation(pivot, rotation);
            return;
        }
        var dir = arm / full;
        float hard = ClearDistance(pivot, dir, full);
        float soft = MathF.Min(hard, ProbedDistance(pivot, arm, rotation, full));
        // Ease in toward a wall beside the arm and out once clear, so the view does not pump; jump in
        // only when a wall crosses the arm itself, so no wall is ever seen through.
        if (distance < 0f) distance = soft;
        else if (soft < distance) distance = MathF.Max(soft, distance - PullInSpeed * dt);
        else distance = MathF.Min(soft, distance + ReturnSpeed * dt);
        distance = MathF.Min(distance, hard);
        ChooseShoulder(pivot, rotation, soft, full, dt);

        var at = pivot + dir * distance;
        bool aimed = RiseOverHead(target, pivot, full, ref at);
        if ((Lifted(pivot, ref at) || aimed) && Vector3.DistanceSquared(pivot, at) > 1e-4f) rotation = Angles.LookRotation(pivot - at, Axes.Up);
        Transform.SetPositionAndRotation(at + Shaken(), rotation);
    }

    /// <summary>Over the other shoulder when this one is walled in close and the other is clearly freer.</summary>
    private void ChooseShoulder(Vector3 pivot, Quaternion rotation, float clear, float full, float dt)
    {
        if (SwitchShoulders && cameraOffset.X != 0f && MathF.Abs(side - sideTarget) < 1e-3f && clear < full * 0.6f)
        {
            var other = Vector3.Transform(cameraOffset with { X = -cameraOffset.X * sideTarget }, rotation);
            float length = other.Length();
            float otherClear = MathF.Min(ClearDistance(pivot, other / length, length), ProbedDistance(pivot, other, rotation, length));
            if (otherClear > clear + 0.75f) sideTarget = -sideTarget;
        }
        float step = ShoulderSpeed * dt;
        side = side < sideTarget ? MathF.Min(sideTarget, side + step) : MathF.Max(sideTarget, side - step);
    }

    /// <summary>The clear length of four rays fanned round the arm, meeting it at the pivot and passing the camera's end <see cref="ProbeRadius"/> off.</summary>
    private float ProbedDistance(Vector3 pivot, Vector3 arm, Quaternion rotation, float full)
    {
        if (CollisionMask == 0 || ProbeRadius <= 0f) return full;
        var right = Vector3.Transform(Vector3.UnitX, rotation) * ProbeRadius;
        var up = Vector3.Transform(Axes.Up, rotation) * ProbeRadius;
        float clear = full;
        for (int i = 0; i < 4; i++)
        {
            var end = arm + (i switch { 0 => right, 1 => -right, 2 => up, _ => -up });
            float length = end.Length();
            // A fanned ray's clear length, measured back along the arm.
            float along = ClearDistance(pivot, end / length, length) * full / length;
            clear = MathF.Min(clear, along);
        }
        return clear;
    }

    /// <summary>Raises a pulled-in camera over the hero's head, as far as the room above allows; true when it rose.</summary>
    private bool RiseOverHead(Transform target, Vector3 pivot, float full, ref Vector3 at)
    {
        if (PullInLift <= 0f || CollisionMask == 0) return false;
        float pulled = 1f - distance / full;
        if (pulled < 0.05f || !OnFoot(target)) return false;
        float lift = PullInLift * MathF.Min(1f, pulled);
        if (Runtime.Physics.Raycast(at, Axes.Up, lift + CollisionMargin, CollisionMask, out var hit))
            lift = MathF.Max(0f, hit.Distance - CollisionMargin);
        if (lift < 0.01f) return false;
        at += Axes.Up * lift;
        return true;
    }

    /// <summary>A target without a behaviour manager, or one running its default (on foot) behaviour.</summary>
    private bool OnFoot(Transform target)
    {
        if (!ReferenceEquals(managerOf, target))
        {
            managerOf = target;
            manager = target.Owner.GetComponent<BehaviourManager>();
        }
        return manager is null || manager.CurrentBehaviour == manager.DefaultBehaviour;
    }

    /// <summary>Keeps <paramref name="at"/> above the environment under it; true when it had to be raised.</summary>
    private bool Lifted(Vector3 pivot, ref Vector3 at)
    {
        if (CollisionMask == 0 || GroundClearance <= 0f || at.Y >= pivot.Y) return false;
        var from = at with { Y = pivot.Y };
        if (!Runtime.Physics.Raycast(from, -Axes.Up, pivot.Y - at.Y + GroundClearance, CollisionMask, out var hit)) return false;
        float floor = from.Y - hit.Distance + GroundClearance;
        if (at.Y >= floor) return false;
        at.Y = MathF.Min(floor, pivot.Y);
        return true;
    }

    /// <summary>Swings the yaw round behind the way the target moves, unless the player looked about lately or steers sideways or back.</summary>
    private void FollowTravel(Transform target, float dt)
    {
        var at = target.Position;
        bool had = hasLastTarget && ReferenceEquals(lastTarget, target);
        var moved = at - lastTargetPosition;
        lastTargetPosition = at;
        lastTarget = target;
        hasLastTarget = true;
        if (!AutoFollow || !Options.CameraFollow || !had || dt <= 0f || Time.UnscaledTime - lastLookAt < FollowDelay) return;
        // Only while the stick pushes mostly ahead: held sideways or back it would send the hero round in circles.
        var stick = touch!.Stick;
        if (stick.Y < 0.3f || MathF.Abs(stick.X) > stick.Y * 1.5f) return;
        float speed = MathF.Sqrt(moved.X * moved.X + moved.Z * moved.Z) / dt;
        // A cut or a teleport is not travel.
        if (speed < FollowMinSpeed || speed > 200f) return;
        float wanted = Angles.YawOf(moved);
        float delta = Angles.DeltaDegrees(Yaw, wanted);
        if (MathF.Abs(delta) > 135f) return;
        Yaw = Angles.Wrap180(Yaw + delta * (1f - MathF.Exp(-FollowRate * Options.CameraFollowSpeed * dt)));
    }

    private Vector3 Shaken()
    {
        double now = Time.UnscaledTime;
        float amount = ShakeLeft(now);
        if (amount <= 0f)
        {
            ShakeOffset = Vector3.Zero;
            return Vector3.Zero;
        }
        // Two unrelated wobbles per axis read as a jolt rather than a sway.
        float t = (float)(now - shakeStart);
        ShakeOffset = amount * new Vector3(
            MathF.Sin(t * 71f) * 0.7f + MathF.Sin(t * 113f) * 0.3f,
            MathF.Sin(t * 89f + 1.3f) * 0.7f + MathF.Sin(t * 131f) * 0.3f,
            MathF.Sin(t * 97f + 2.1f) * 0.5f);
        return ShakeOffset;
    }

    /// <summary>How far along <paramref name="dir"/> the camera may stand, up to <paramref name="full"/>.</summary>
    private float ClearDistance(Vector3 pivot, Vector3 dir, float full)
    {
        if (CollisionMask == 0) return full;
        // Stopping short by the margin keeps the near plane out of the wall.
        if (!Runtime.Physics.Raycast(pivot, dir, full + CollisionMargin, CollisionMask, out var hit)) return full;
        return Math.Clamp(hit.Distance - CollisionMargin, MathF.Min(MinDistance, full), full);
    }
}
