using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using Skyfist.Game.Platform.Combat;

namespace Skyfist.Desktop.Rendering;

/// <summary>
/// One pass over the scene per frame that sorts out what gets drawn: live mesh renderers (static and
/// moving apart), character rigs with parts, cloth, effects with particles alive, the health bars of
/// engaged fighters, and the main camera. The lists are reused, so the
/// walk allocates nothing.
/// </summary>
public sealed class SceneWalk
{
    public List<MeshRenderer> StaticMeshes { get; } = new();
    public List<MeshRenderer> MovingMeshes { get; } = new();
    public List<RigRenderer> Rigs { get; } = new();
    public List<ClothRenderer> Cloths { get; } = new();
    public List<ParticleEffect> Particles { get; } = new();
    public List<HealthBar> HealthBars { get; } = new();

    /// <summary>The first live camera marked main, in scene order.</summary>
    public CameraView? MainCamera { get; private set; }

    public void Collect(Runtime runtime)
    {
        StaticMeshes.Clear();
        MovingMeshes.Clear();
        Rigs.Clear();
        Cloths.Clear();
        Particles.Clear();
        HealthBars.Clear();
        MainCamera = null;
        var objects = runtime.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy || o.IsDestroyed) continue;
            var components = o.Components;
            for (int j = 0; j < components.Count; j++)
            {
                var c = components[j];
                if (!c.IsLive) continue;
                switch (c)
                {
                    case MeshRenderer r:
                        (r.IsStatic ? StaticMeshes : MovingMeshes).Add(r);
                        break;
                    case RigRenderer g when g.PartCount > 0:
                        Rigs.Add(g);
                        break;
                    case ClothRenderer cl when cl.Visible && cl.IsPlaced:
                        Cloths.Add(cl);
                        break;
                    case ParticleEffect p when p.Count > 0:
                        Particles.Add(p);
                        break;
                    case HealthBar h when h.Engaged:
                        HealthBars.Add(h);
                        break;
                    case CameraView v when v.IsMain && MainCamera is null:
                        MainCamera = v;
                        break;
                }
            }
        }
    }
}
