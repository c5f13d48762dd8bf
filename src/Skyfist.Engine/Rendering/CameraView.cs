using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.UI;

namespace Skyfist.Engine.Rendering;

/// <summary>
/// A camera the renderer looks through; the first live one marked main is used. It looks along its
/// object's forward (-Z) with its up. <see cref="FieldOfView"/> is vertical, in degrees. Optionally it
/// follows a target each late frame: it moves to the target plus <see cref="FollowOffset"/> (world
/// axes, or the target's own axes) and turns toward the target.
/// </summary>
public sealed class CameraView : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 1000f;
    public bool IsMain { get; set; } = true;
    public Color Background { get; set; } = new(0.53f, 0.75f, 0.92f);

    /// <summary>What the camera follows; null leaves the camera where game code puts it.</summary>
    public Transform? FollowTarget { get; set; }

    /// <summary>Where the camera sits relative to the target.</summary>
    public Vector3 FollowOffset { get; set; } = new(0f, 3f, 6f);

    /// <summary>Read the offset in the target's axes (it swings round behind a turning target) rather than the world's.</summary>
    public bool OffsetInTargetSpace { get; set; }

    /// <summary>How fast the camera closes on its place, per second; 0 snaps there every frame.</summary>
    public float FollowSmoothing { get; set; }

    /// <summary>Turn toward the target (plus <see cref="LookOffset"/>) after moving.</summary>
    public bool LookAtTarget { get; set; } = true;

    public Vector3 LookOffset { get; set; } = new(0f, 1f, 0f);

    /// <summary>The same clamps the renderer applies, so what is computed here matches what is drawn.</summary>
    public float ClampedFieldOfView => float.IsFinite(FieldOfView) ? Math.Clamp(FieldOfView, 1f, 179f) : 60f;
    public float ClampedNear => float.IsFinite(Near) ? MathF.Max(Near, 0.001f) : 0.1f;
    public float ClampedFar => float.IsFinite(Far) && Far > ClampedNear * 1.001f ? Far : ClampedNear * 1000f;

    /// <summary>World to view space (System.Numerics row-vector convention, right-handed, looking down -Z).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var p = t.Position;
            return Matrix4x4.CreateLookAt(p, p + t.Forward, t.Up);
        }
    }

    /// <summary>View to clip space for a width / height aspect; depth 0 at the near plane, 1 at the far.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfView(ClampedFieldOfView * MathF.PI / 180f, float.IsFinite(aspect) ? MathF.Max(aspect, 1e-3f) : 1f, ClampedNear, ClampedFar);

    public void GetMatrices(float aspect, out Matrix4x4 view, out Matrix4x4 projection)
    {
        view = ViewMatrix;
        projection = ProjectionMatrix(aspect);
    }

    /// <summary>
    /// Where a world point shows on the canvas, in reference units, for the runtime's window; returns
    /// whether it lies in front of the camera. A point behind is placed as if seen through the back
    /// of the camera without the mirror flip, so an edge arrow toward it still points the right way.
    /// The point may lie off the canvas: test <see cref="UiCanvas.Rect"/> for that.
    /// </summary>
    public bool WorldToScreen(Vector3 world, out Vector2 reference) => WorldToScreen(world, Runtime.UI.Canvas, out reference);

    public bool WorldToScreen(Vector3 world, UiCanvas canvas, out Vector2 reference)
    {
        var size = canvas.WindowSize;
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix(size.X / size.Y));
        bool inFront = clip.W > 0f;
        float w = MathF.Max(MathF.Abs(clip.W), 1e-6f);
        var window = new Vector2((clip.X / w + 1f) * 0.5f * size.X, (1f - clip.Y / w) * 0.5f * size.Y);
        reference = canvas.WindowToReference(window);
        return inFront;
    }

    /// <summary>Moves to the follow place at once (after a teleport, or when the target is first set).</summary>
    public void SnapToTarget() => Follow(1f);

    protected internal override void OnLateFrame()
    {
        if (FollowTarget is null) return;
        float k = FollowSmoothing <= 0f ? 1f : 1f - MathF.Exp(-FollowSmoothing * Time.DeltaTime);
        Follow(k);
    }

    private void Follow(float k)
    {
        var target = FollowTarget;
        if (target is null || target.Owner.IsDestroyed) return;
        var anchor = target.Position;
        var wanted = anchor + (OffsetInTargetSpace ? Vector3.Transform(FollowOffset, target.Rotation) : FollowOffset);
        var t = Transform;
        t.Position = Vector3.Lerp(t.Position, wanted, k);
        if (LookAtTarget) t.LookAt(anchor + LookOffset);
    }

    /// <summary>The camera the renderer uses: the first live one marked main, in scene order.</summary>
    public static CameraView? FindMain(Runtime runtime)
    {
        var objects = runtime.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy || o.IsDestroyed) continue;
            var comps = o.Components;
            for (int j = 0; j < comps.Count; j++)
                if (comps[j] is CameraView { IsMain: true, IsLive: true } v) return v;
        }
        return null;
    }
}
