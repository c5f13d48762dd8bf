using System.Numerics;

namespace Skyfist.Game.Bot;

/// <summary>
/// Picks what to go for among what the bot sees: whoever is at the hero's elbow first; the rings
/// and checkpoints in sight before the rest (a ring level's enemies come out only for them); then
/// the nearest thing worth cash, a thing with a place before a mere bearing.
/// </summary>
public sealed class TargetChoice
{
    /// <summary>Metres within which an enemy in sight is fought before anything else.</summary>
    public const float Elbow = 3f;

    /// <summary>What a bearing costs beyond its distance: a place known is worth more than a way to go.</summary>
    public const float BearingCost = 40f;

    private readonly View view;
    private object? shunned;
    private double shunUntil;

    public TargetChoice(View view) => this.view = view;

    /// <summary>Leaves <paramref name="key"/> alone until game time <paramref name="until"/>.</summary>
    public void Shun(object key, double until)
    {
        shunned = key;
        shunUntil = until;
    }

    public bool Shuns(object key, double now) => ReferenceEquals(key, shunned) && now < shunUntil;

    /// <summary>The thing to go for now, or false when nothing worth going for is on the screen.</summary>
    public bool Choose(object? current, double now, out Sighting chosen)
    {
        var hero = view.Hero;
        chosen = default;
        bool found = false;
        float bestCost = float.MaxValue;
        bool hurt = view.HeroHealthFull > 0 && view.HeroHealth >= 0 && view.HeroHealth < view.HeroHealthFull * 0.6f;

        // Enemies at the elbow: the one its health bar shows weakest, else the nearest.
        float elbowCost = float.MaxValue;
        foreach (ref readonly var s in view.Things)
        {
            if (s.Kind != Seen.Gangster || s.Down || s.By != SeenBy.Sight || Shuns(s.Key, now)) continue;
            float d = Vector3.Distance(s.Position, hero);
            if (d >= Elbow) continue;
            float cost = (s.Bar >= 0f ? s.Bar * 10f : 0f) + d;
            if (cost < elbowCost)
            {
                elbowCost = cost;
                chosen = s;
                found = true;
            }
        }
        if (found) return true;

        // Rings and checkpoints that are in sight or remembered go first.
        for (int pass = 0; pass < 2 && !found; pass++)
        {
            foreach (ref readonly var s in view.Things)
            {
                // Only those seen: one known by its arrow alone may be across the city.
                bool stage = s.Kind is (Seen.Ring or Seen.Checkpoint) && s.By is (SeenBy.Sight or SeenBy.Memory);
                if (pass == 0 && !stage) continue;
                if (!WorthGoingFor(s, hurt) || Shuns(s.Key, now)) continue;
                float cost = Vector3.Distance(s.Position, hero);
                if (s.By == SeenBy.Bearing) cost += BearingCost;
                if (s.By == SeenBy.Memory) cost += s.Age * 0.5f;
                if (s.Kind == Seen.HealthPack) cost -= 60f;
                // Keep to the current goal unless another is much nearer.
                if (ReferenceEquals(s.Key, current)) cost *= 0.7f;
                if (cost < bestCost)
                {
                    bestCost = cost;
                    chosen = s;
                    found = true;
                }
            }
        }
        return found;
    }

    private static bool WorthGoingFor(in Sighting s, bool hurt) => s.Kind switch
    {
        Seen.Gangster or Seen.Soldier => !s.Down,
        Seen.Injured or Seen.Hospital or Seen.Ring or Seen.Checkpoint or Seen.Cash => true,
        Seen.EnemyDot or Seen.ObjectiveDot or Seen.PickupDot => true,
        Seen.HealthPack => hurt,
        _ => false,
    };
}
