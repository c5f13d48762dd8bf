using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using Skyfist.Engine.UI;
using Skyfist.Game.Effects;
using Skyfist.Game.Player;
using static Skyfist.Game.Scenes.UiKit;

namespace Skyfist.Game.Scenes;

/// <summary>The game's one-off effects: templates copied where something happens, and the hero's trails.</summary>
public static class EffectTemplates
{
    private static readonly Color CashGreen = new(0.35f, 0.9f, 0.4f);
    private static readonly Color Gold = new(1f, 0.84f, 0.25f);

    /// <summary>Notes and coins thrown up and falling back: paid.</summary>
    public static SceneObject CashBurst()
    {
        var o = new SceneObject("ScoreBurst");
        var notes = o.AddComponent<ParticleEffect>();
        notes.Burst = 22;
        notes.MaxParticles = 24;
        notes.Lifetime = 0.9f;
        notes.Speed = 4.5f;
        notes.Spread = 55f;
        notes.GravityScale = 0.9f;
        notes.Damping = 0.6f;
        notes.StartColor = CashGreen;
        notes.EndColor = CashGreen with { A = 0f };
        notes.FadeFrom = 0.6f;
        notes.StartSize = 0.2f;
        notes.EndSize = 0.12f;
        notes.DestroyWhenDone = true;
        var coins = Shapes.Child(o, "Coins", Vector3.Zero).AddComponent<ParticleEffect>();
        coins.Burst = 12;
        coins.MaxParticles = 12;
        coins.Lifetime = 0.7f;
        coins.Speed = 3.5f;
        coins.Spread = 70f;
        coins.GravityScale = 0.7f;
        coins.StartColor = Gold;
        coins.EndColor = Gold with { A = 0f };
        coins.StartSize = 0.16f;
        coins.EndSize = 0.08f;
        coins.DestroyWhenDone = true;
        return o;
    }

    /// <summary>A ring of dust rolling out along the ground and settling.</summary>
    public static SceneObject LandingDust()
    {
        var o = new SceneObject("LandingDust");
        var p = o.AddComponent<ParticleEffect>();
        p.Burst = 26;
        p.MaxParticles = 26;
        p.Lifetime = 0.8f;
        p.Speed = 3f;
        p.Direction = Axes.Up;
        p.Spread = 84f; // nearly flat: out along the ground
        p.EmitRadius = 0.3f;
        p.Damping = 3.5f;
        p.GravityScale = -0.05f;
        p.StartColor = new Color(0.72f, 0.68f, 0.6f, 0.65f);
        p.EndColor = new Color(0.72f, 0.68f, 0.6f, 0f);
        p.FadeFrom = 0.3f;
        p.StartSize = 0.3f;
        p.EndSize = 0.75f;
        p.DestroyWhenDone = true;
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
