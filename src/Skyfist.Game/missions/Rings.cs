using System.Numerics;
using Skyfist.Engine.Core;

namespace Skyfist.Game.Missions;

/// <summary>A ring: the ring that lifts the level cash to exactly <see cref="RevealScore"/> brings out the enemies.</summary>
public sealed class Rings : PassPoint
{
    /// <summary>Height of the hoop's centre over the ring's own position.</summary>
    public const float Lift = 1.7f;

    /// <summary>Hoop radius, metres.</summary>
    public const float Radius = 1.5f;

    public SceneObject? Enemy;

    /// <summary>The level cash at which a ring reveals its panel and enemies, from its root's data; none where its rings reveal nothing.</summary>
    public int? RevealScore;

    /// <summary>A small flash copied onto the hoop when the ring is used up.</summary>
    public SceneObject? Burst;

    /// <summary>Something went through: the ring is spent, though its object lasts to the end of the frame.</summary>
    public bool Used { get; private set; }

    /// <summary>Middle of the hoop in the world.</summary>
    public Vector3 Centre => Transform.Position + new Vector3(0f, Lift, 0f);

    /// <summary>The way through the hoop (either way counts).</summary>
    public Vector3 Axis => Transform.Forward;

    protected override SceneObject? StageGroup => Enemy;

    protected override bool Opens(int levelCash) => levelCash == RevealScore;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        // The rings share one burst, and a hoop's burst has played out before the next is reached.
        if (Burst is not null) Runtime.Reserve(Burst, 2);
    }

    protected override void Spent()
    {
        if (!Used && Burst is not null) Runtime.Spawn(Burst, Centre, Transform.Rotation);
        Used = true;
    }
}
