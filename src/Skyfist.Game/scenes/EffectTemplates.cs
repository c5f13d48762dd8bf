using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using Skyfist.Engine.UI;
using Skyfist.Game.Content;
using Skyfist.Game.Effects;
using Skyfist.Game.Player;
using Skyfist.Game.UI;
using static Skyfist.Game.UI.UiKit;

namespace Skyfist.Game.Scenes;

/// <summary>The game's one-off effects: templates copied where something happens, and the hero's trails.</summary>
public static class EffectTemplates
{
    private static readonly Color CashGreen = new(0.35f, 0.9f, 0.4f);
    private static readonly Color Gold = new(1f, 0.84f, 0.25f);

    /// <summary>
    /// A burst of <paramref name="count"/> particles that fade from <paramref name="color"/> to
    /// <paramref name="fadeTo"/> (or to its own clear) and remove their object when done; with a
    /// <paramref name="rate"/> it streams instead, for as long as its object lives.
    /// </summary>
    public static ParticleEffect Particles(SceneObject o, int count, float lifetime, float speed, float spread,
        Color color, float startSize, float endSize, Color? fadeTo = null, float rate = 0f)
    {
        var p = o.AddComponent<ParticleEffect>();
        p.Burst = rate > 0f ? 0 : count;
        p.MaxParticles = Math.Max(count, 1);
        p.Rate = rate;
        p.Loop = rate > 0f;
        p.Lifetime = lifetime;
        p.Speed = speed;
        p.Spread = spread;
        p.StartColor = color;
        p.EndColor = fadeTo ?? color with { A = 0f };
        p.StartSize = startSize;
        p.EndSize = endSize;
        p.DestroyWhenDone = rate <= 0f;
        return p;
    }

    /// <summary>
    /// Notes and coins tossed a little way up off the hero and falling back: paid. Small and quick, and
    /// carried along with a flying hero, so the camera behind never flies into them.
    /// </summary>
    public static SceneObject CashBurst()
    {
        var o = new SceneObject("ScoreBurst");
        var notes = Particles(o, 14, 0.55f, 2.6f, 45f, CashGreen, 0.1f, 0.05f);
        notes.GravityScale = 0.9f;
        notes.Damping = 1.2f;
        notes.FadeFrom = 0.5f;
        notes.MoveWithObject = true;
        var coins = Particles(Shapes.Child(o, "Coins", Vector3.Zero), 8, 0.45f, 2.2f, 60f, Gold, 0.08f, 0.04f);
        coins.GravityScale = 0.7f;
        coins.MoveWithObject = true;
        return o;
    }

    /// <summary>Points of light the rim of a ring throws outward as the ring is passed: round the rim, away from the way through.</summary>
    public static SceneObject RingBurst()
    {
        var o = new SceneObject("RingBurst");
        const int sparks = 10;
        for (int i = 0; i < sparks; i++)
        {
            float a = i * MathF.Tau / sparks;
            var outward = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            var p = Particles(Shapes.Child(o, "Spark" + i, outward * Missions.Rings.Radius), 4, 0.35f, 3f, 25f, new Color(1f, 0.9f, 0.35f), 0.13f, 0.03f);
            p.Direction = outward;
            p.Damping = 2f;
            p.FadeFrom = 0.3f;
        }
        return o;
    }

    /// <summary>A ring of dust rolling out along the ground and settling.</summary>
    public static SceneObject LandingDust()
    {
        var o = new SceneObject("LandingDust");
        // Nearly flat about the up axis: out along the ground.
        var p = Particles(o, 26, 0.8f, 3f, 84f, new Color(0.72f, 0.68f, 0.6f, 0.65f), 0.3f, 0.75f);
        p.EmitRadius = 0.3f;
        p.Damping = 3.5f;
        p.GravityScale = -0.05f;
        p.FadeFrom = 0.3f;
        return o;
    }

    /// <summary>Dust and flight streaks on the hero, with the streaks' pool.</summary>
    public static HeroTrails HeroTrails(Runtime rt, SceneObject hero, MoveBehaviour move, FlyBehaviour fly)
    {
        var trails = hero.AddComponent<HeroTrails>();
        trails.Move = move;
        trails.Fly = fly;
        trails.Dust = LandingDust();
        var pool = rt.CreateObject("FlightStreaks");
        trails.Streaks = new MeshRenderer[14];
        for (int i = 0; i < trails.Streaks.Length; i++)
            trails.Streaks[i] = Shapes.Mesh(rt.CreateObject("Streak", pool), Primitive.Box, new Vector3(0.025f, 0.025f, 2f), new Color(1f, 1f, 1f, 0.45f));
        return trails;
    }

    /// <summary>The floating "+30" labels and the cash burst, over their own full-screen layer.</summary>
    public static ScorePopups ScorePopups(Runtime rt, Transform hero)
    {
        var layer = Node(rt, "ScorePopups", null, r => r.Stretch());
        var popups = layer.AddComponent<ScorePopups>();
        popups.Hero = hero;
        popups.CashBurst = CashBurst();
        popups.Labels = new Label[4];
        for (int i = 0; i < popups.Labels.Length; i++)
        {
            var label = Text(rt, "Gain", layer, "+30", 36f, TextAlign.Center,
                r => r.Place(Vector2.Zero, Vector2.Zero, new Vector2(160f, 50f)), Gold);
            popups.Labels[i] = label;
        }
        return popups;
    }
}
