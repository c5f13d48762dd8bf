using System.Numerics;

namespace Skyfist.Game.Bot;

/// <summary>
/// What a thing on the screen looks like to a player. The first kinds are told apart by their look
/// once they are in sight; the dot kinds are all that a minimap dot or an edge arrow says: a colour.
/// </summary>
public enum Seen : byte
{
    Gangster,
    Police,
    Soldier,
    Injured,
    Hospital,
    Ring,
    Checkpoint,
    Cash,
    HealthPack,

    /// <summary>A red dot or arrow.</summary>
    EnemyDot,

    /// <summary>A yellow dot or arrow: someone to rescue, a ring, a checkpoint.</summary>
    ObjectiveDot,

    /// <summary>A green dot: cash or health.</summary>
    PickupDot,

    /// <summary>A blue dot: the police.</summary>
    FriendDot,
}

/// <summary>Where on the screen a sighting comes from, best first.</summary>
public enum SeenBy : byte
{
    /// <summary>In the camera's picture, near enough to tell what it is: the place is exact.</summary>
    Sight,

    /// <summary>A dot inside the minimap: the place is as good as the map's scale.</summary>
    Map,

    /// <summary>An edge arrow with its distance on its badge: a way and how far, as good as the arrow's angle.</summary>
    Arrow,

    /// <summary>A dot held on the minimap's rim, or an edge arrow without a distance: a bearing, not a place.</summary>
    Bearing,

    /// <summary>Seen before and out of sight now: where it was.</summary>
    Memory,
}

/// <summary>One thing the bot sees this frame.</summary>
public struct Sighting
{
    public Seen Kind;
    public SeenBy By;

    /// <summary>World place as seen; for a bearing, a point along it <see cref="View.BearingReach"/> away.</summary>
    public Vector3 Position;

    /// <summary>
    /// Tells the same thing from frame to frame, as a player follows one figure with the eye. Only
    /// compared, never read from.
    /// </summary>
    public object Key;

    /// <summary>The health bar over it as a fraction, or −1 where none is drawn.</summary>
    public float Bar;

    /// <summary>Lit up by a blow that has just landed.</summary>
    public bool Flashing;

    /// <summary>Lying down: beaten.</summary>
    public bool Down;

    /// <summary>Seconds since it was last in sight (memories only).</summary>
    public float Age;

    public readonly bool IsEnemy => Kind is Seen.Gangster or Seen.Soldier or Seen.EnemyDot;
}
