using Skyfist.Engine.Audio;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using Skyfist.Game.World;

namespace Skyfist.Game.Sound;

/// <summary>
/// People talking: one murmur that stands at whichever pedestrian is nearest the listener, so the
/// street is busy where people are and quiet where they are not, with one voice for all of them.
/// </summary>
public sealed class CrowdMurmur : Component
{
    public AudioSource? Source;

    private readonly List<HumanAI> people = new();
    private CameraView? camera;

    protected override void OnFirstFrame()
    {
        Runtime.FindAll(people);
        if (Source is null) return;
        Source.Loop = true;
        Source.Spatial = true;
        if (people.Count > 0) Source.Play();
    }

    protected override void OnLateFrame()
    {
        if (Source is null || people.Count == 0) return;
        if (camera is not { IsLive: true, IsMain: true }) camera = CameraView.FindMain(Runtime);
        if (camera is null) return;
        var ear = camera.Transform.Position;
        float best = float.MaxValue;
        for (int i = 0; i < people.Count; i++)
        {
            var p = people[i];
            if (p.IsDestroyed || !p.IsLive) continue;
            float d = System.Numerics.Vector3.DistanceSquared(p.Transform.Position, ear);
            if (d < best)
            {
                best = d;
                Source.Transform.Position = p.Transform.Position;
            }
        }
    }
}
