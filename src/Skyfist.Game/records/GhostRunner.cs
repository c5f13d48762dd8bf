using System.Numerics;
using Skyfist.Engine.Animation;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;

namespace Skyfist.Game.Records;

/// <summary>
/// The see-through figure that runs the best run alongside the player: placed each frame from the
/// ghost's samples at the same run time, in the animation state the hero was in then. It has no
/// body, so nothing in the level can touch it, and it fades out where the best run ended.
/// </summary>
public sealed class GhostRunner : Component
{
    public const float Opacity = 0.5f;

    private GhostTrack? track;
    private RunClock? clock;
    private Animator? animator;
    private RigRenderer? figure;
    private int cursor;

    /// <summary>Starts running <paramref name="ghost"/> against <paramref name="runClock"/>; no ghost hides the figure.</summary>
    public void Begin(GhostTrack? ghost, RunClock runClock)
    {
        track = ghost is { Samples.Count: > 0 } ? ghost : null;
        clock = runClock;
        animator = Owner.GetComponent<Animator>();
        figure = Owner.GetComponent<RigRenderer>();
        if (animator is not null) animator.Speed = 0f; // the samples say where in the state the ghost is
        if (figure is not null)
        {
            // Pale blue and plain, so it never reads as a second hero.
            figure.FlashColor = new Color(0.55f, 0.85f, 1f);
            figure.Flash = 0.7f;
        }
        Owner.SetActive(track is not null);
        if (track is not null) Place(0f);
    }

    protected override void OnLateFrame()
    {
        if (track is null || clock is null) return;
        Place(clock.RunTime);
    }

    private void Place(float t)
    {
        var s = track!.At(t, ref cursor);
        Transform.Position = s.Position;
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Axes.Up, s.Yaw * (MathF.PI / 180f));
        if (animator is not null && s.State < track.States.Count && track.States[s.State].Length > 0)
            animator.JumpTo(track.States[s.State], s.StateTime);
        if (figure is not null)
        {
            // Fades out over the last half second of the best run, then stays gone.
            float left = track.Seconds - t;
            figure.Opacity = Opacity * Math.Clamp(left / 0.5f, 0f, 1f);
        }
    }
}
