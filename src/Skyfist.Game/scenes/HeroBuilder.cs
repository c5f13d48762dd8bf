using System.Numerics;
using Skyfist.Engine.Animation;
using Skyfist.Engine.Audio;
using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Engine.Rendering;
using Skyfist.Game.Content;
using Skyfist.Game.Level;
using Skyfist.Game.Platform.Combat;
using Skyfist.Game.Platform.Controller;
using Skyfist.Game.Player;
using Skyfist.Game.Sound;

namespace Skyfist.Game.Scenes;

/// <summary>The hero: body, behaviours, fighting, hit-boxes, fly colliders and sounds.</summary>
public static class HeroBuilder
{
    public const float Height = 1.8f;
    public const float Radius = 0.35f;
    public const int StartHealth = 100;

    /// <summary>One texture per garage character, made once for the run.</summary>
    public static Texture[] GarageTextures => garageTextures.Value;

    private static readonly Lazy<Texture[]> garageTextures =
        new(() => Enumerable.Range(0, Characters.GarageCharacterCount).Select(Characters.GarageSkin).ToArray());

    public sealed record Parts(SceneObject Hero, HealthTracker Health, Material Skin, MoveBehaviour Move, FlyBehaviour Fly, BehaviourManager Manager);

    public static Parts Build(Runtime rt, Transform camera, Vector3 position)
    {
        var hero = rt.CreateObject("Hero");
        hero.Tag = "Player";
        hero.Layer = Layers.Player;
        hero.Transform.Position = position;

        var body = hero.AddComponent<RigidBody>();
        body.Mass = 70f;
        body.FreezeRotation = true;
        body.Drag = 0.05f;
        // His steps come from the animation, so friction only ever held him on a wall he ran into at a slant.
        body.Friction = 0f;
        var capsule = hero.AddComponent<CapsuleCollider>();
        capsule.Radius = Radius;
        capsule.Height = Height;
        capsule.Center = new Vector3(0, Height / 2, 0);

        var animator = hero.AddComponent<Animator>();
        animator.Graph = Animations.Hero;
        animator.ApplyRootMotion = true;
        var source = hero.AddComponent<AudioSource>();
        source.Spatial = true;

        var manager = hero.AddComponent<BehaviourManager>();
        manager.PlayerCamera = camera;
        manager.BeamAim = Beam.BeamAssist.Aim;
        // Quick to answer the stick, still a turn rather than a snap.
        manager.TurnSmoothing = 12f;
        var move = new MoveBehaviour
        {
            PlayerSource = source,
            PunchSound = SoundLibrary.Punch,
            KickSound = SoundLibrary.Kick,
            DeathSound = SoundLibrary.Death,
            HitSound = SoundLibrary.Hit,
            JumpSound = SoundLibrary.Jump,
            MoneySound = SoundLibrary.Coin,
            triggerSound = SoundLibrary.Chime,
            // Upward speed of a jump: about 2.2 m of height.
            jumpHeight = 6.5f,
        };
        hero.AddComponent(move);
        var fly = hero.AddComponent<FlyBehaviour>();
        // With the air drag of the flight tuning: cruise at 25 m/s, sprint at 50.
        fly.flySpeed = 0.5f;
        var tuning = hero.AddComponent<FlightTuning>();
        tuning.GroundDrag = body.Drag;
        WorldEdge.Limit(hero);
        hero.AddComponent<HeroRootMotion>();
        hero.AddComponent<PlayerCombatUnit>();
        hero.AddComponent<HeroHitFeedback>();
        HitFeedback.FlashOf(hero);
        // What the street enemies share is on the hero from the start: a component arriving in play
        // would make the hero's animator look for its event receivers again.
        AttackSlots.Of(hero);
        var health = hero.AddComponent<HealthTracker>();
        health.MaxHealth = StartHealth;
        health.CurrentHealth = StartHealth;

        // The chosen garage hero's own shape; the level dresses it in the same hero's suit on its first frame.
        var skin = Characters.Garage(hero, rt.Store.GetInt(StoreKeys.SelectedChar, 0)).Skin;

        EffectTemplates.HeroTrails(rt, hero, move, fly);
        EffectTemplates.ScorePopups(rt, hero.Transform);

        var spark = HitFeedback.NewSpark();
        // Both boxes run from the hero's chest to full reach and past both shoulders: an enemy pressed
        // against the hero is as much in reach as one at arm's length, and one whose middle stands
        // 1.5 m off (the soft lock's close ring turns the hero to it) is still in reach.
        var punchBox = Hitbox<Enemyfight>(rt, hero, "PunchBox", new Vector3(0.05f, 1.3f, -0.7f), new Vector3(0.9f, 0.6f, 1.1f), spark);
        punchBox.ImpactSound = SoundLibrary.Get(SoundNames.PunchImpact);
        punchBox.KickImpactSound = SoundLibrary.Get(SoundNames.KickImpact);
        punchBox.FinishImpactSound = SoundLibrary.Get(SoundNames.FinishImpact);
        var kickBox = Hitbox<PlayerKickP>(rt, hero, "KickBox", new Vector3(0f, 0.7f, -0.72f), new Vector3(0.85f, 0.8f, 1.14f), spark);
        kickBox.ImpactSound = SoundLibrary.Get(SoundNames.KickImpact);
        kickBox.FinishImpactSound = punchBox.FinishImpactSound;
        BodySounds(rt, hero);

        // Extra bulk while flying, so the pitched body still bumps into walls.
        fly.flyCollider = FlyCollider(rt, hero, "FlyColliderHead", new Vector3(0, 0.9f, -0.9f), 0.3f);
        fly.flyCollider2 = FlyCollider(rt, hero, "FlyColliderChest", new Vector3(0, 0.9f, -0.3f), 0.35f);
        fly.flyCollider3 = FlyCollider(rt, hero, "FlyColliderLegs", new Vector3(0, 0.9f, 0.4f), 0.3f);

        return new Parts(hero, health, skin, move, fly, manager);
    }

    /// <summary>Footsteps and landings from the hero's feet, and the wind of flight around the listener.</summary>
    private static void BodySounds(Runtime rt, SceneObject hero)
    {
        var feet = rt.CreateObject("Feet", hero).AddComponent<AudioSource>();
        feet.Spatial = true;
        // Flat: the air is all round the listener, not at the hero.
        var wind = rt.CreateObject("Wind", hero).AddComponent<AudioSource>();
        var sounds = hero.AddComponent<HeroSounds>();
        sounds.Feet = feet;
        sounds.Wind = wind;
        sounds.StepSound = SoundLibrary.Get(SoundNames.Step);
        sounds.LandSound = SoundLibrary.Get(SoundNames.Land);
        sounds.WindSound = SoundLibrary.Get(SoundNames.Wind);

        var vitals = hero.AddComponent<HeroVitals>();
        vitals.Source = rt.CreateObject("Vitals", hero).AddComponent<AudioSource>();
        vitals.HealSound = SoundLibrary.Get(SoundNames.Heal);
        vitals.HeartbeatSound = SoundLibrary.Get(SoundNames.Heartbeat);
    }

    private static T Hitbox<T>(Runtime rt, SceneObject hero, string name, Vector3 at, Vector3 size, SceneObject spark) where T : StrikeHitbox, new()
    {
        var box = rt.CreateObject(name, hero);
        box.Layer = Layers.Player;
        box.Transform.LocalPosition = at;
        var c = box.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = true;
        var hitbox = box.AddComponent<T>();
        hitbox.PunchParticle = spark;
        return hitbox;
    }

    private static SceneObject FlyCollider(Runtime rt, SceneObject hero, string name, Vector3 at, float radius)
    {
        var o = rt.CreateObject(name, hero);
        o.Layer = Layers.Player;
        o.Transform.LocalPosition = at;
        o.AddComponent<SphereCollider>().Radius = radius;
        return o;
    }
}
