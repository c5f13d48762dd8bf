using System.Numerics;

namespace Skyfist.Game.Bot;

/// <summary>
/// Where to look when nothing on the screen is worth going for: the parts of the city the hero has
/// not been near yet this level, nearest first, so the minimap's reach sweeps the whole city. It
/// knows only the city's outline, which a player sees, and where the hero has been.
/// </summary>
public sealed class Explorer
{
    /// <summary>Metres between the places gone to; under twice the minimap's reach, so no street is left unseen.</summary>
    public const float Spacing = 60f;

    /// <summary>Passing this near a place counts as having seen round it.</summary>
    public const float Seen = 45f;

    private readonly Vector2[] places;
    private readonly bool[] visited;

    public Explorer(float citySize)
    {
        int n = Math.Max(1, (int)MathF.Round(citySize / Spacing));
        places = new Vector2[n * n];
        visited = new bool[n * n];
        float first = -citySize / 2f + citySize / n / 2f, step = citySize / n;
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
                places[i * n + j] = new Vector2(first + i * step, first + j * step);
    }

    public int Places => places.Length;

    /// <summary>Marks the places near the hero as seen; call every frame of play.</summary>
    public void Pass(Vector3 hero)
    {
        var h = new Vector2(hero.X, hero.Z);
        for (int i = 0; i < places.Length; i++)
            if (!visited[i] && Vector2.Distance(places[i], h) < Seen) visited[i] = true;
    }

    /// <summary>The nearest place not yet seen round (x, z); once all are seen, all count as unseen again.</summary>
    public Vector2 Next(Vector3 hero)
    {
        var h = new Vector2(hero.X, hero.Z);
        for (int round = 0; round < 2; round++)
        {
            int best = -1;
            float bestDistance = float.MaxValue;
            for (int i = 0; i < places.Length; i++)
            {
                if (visited[i]) continue;
                float d = Vector2.Distance(places[i], h);
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = i;
                }
            }
            if (best >= 0) return places[best];
            Array.Clear(visited);
        }
        return h;
    }
}
