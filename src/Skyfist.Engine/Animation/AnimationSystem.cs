using Skyfist.Engine.Core;

namespace Skyfist.Engine.Animation;

/// <summary>
/// Steps every live animator once per frame, after the components' per-frame pass. Reach it as
/// <see cref="Runtime.Animation"/>; animators join and leave it as they are enabled and disabled.
/// </summary>
public sealed class AnimationSystem : IRuntimeSystem
{
    int IRuntimeSystem.Order => SystemOrder.Animation;

    private readonly Runtime runtime;
    private Animator?[] items = new Animator?[32];
    private int count;
    private int holes;
    private bool stepping;

    internal AnimationSystem(Runtime runtime) => this.runtime = runtime;

    /// <summary>Live animators.</summary>
    public int AnimatorCount => count - holes;

    internal void Add(Animator a)
    {
        if (a.systemSlot >= 0) return;
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count] = a;
        a.systemSlot = count++;
    }

    internal void Remove(Animator a)
    {
        int s = a.systemSlot;
        if (s < 0 || s >= count || items[s] != a) return;
        items[s] = null;
        a.systemSlot = -1;
        holes++;
        if (!stepping) Sweep();
    }

    void IRuntimeSystem.Frame(float dt)
    {
        float unscaled = runtime.Time.UnscaledDeltaTime;
        stepping = true;
        try
        {
            // Animators enabled by an event in this pass start next frame.
            int n = count;
            for (int i = 0; i < n; i++)
            {
                var a = items[i];
                if (a is null) continue;
                try { a.Step(a.UseUnscaledTime ? unscaled : dt); }
                catch (Exception e) { runtime.LogHookError(a, "animation step", e); }
            }
        }
        finally
        {
            stepping = false;
            Sweep();
        }
    }

    private void Sweep()
    {
        if (holes == 0) return;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var a = items[r];
            if (a is null) continue;
            a.systemSlot = w;
            items[w++] = a;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }
}
