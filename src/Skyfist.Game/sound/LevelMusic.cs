using System.Numerics;
using Skyfist.Engine.Audio;
using Skyfist.Engine.Core;
using Skyfist.Game.Enemies;
using Skyfist.Game.Level;
using Skyfist.Game.Platform.Combat;
using Skyfist.Game.Player;
using Skyfist.Game.Scenes;

namespace Skyfist.Game.Sound;

/// <summary>
/// The level's music: calm, travel and fight layers of one length, started together so they stay
/// on the same beat, faded into each other as the hero sets off, fighting starts and dies down,
/// and the boss's own fight once the boss has come. Both follow the music
/// setting through the level's own source (which the level controller sets from it every frame), so
/// they ignore the listener volume as that source does.
/// </summary>
public sealed class LevelMusic : Component
{
    /// <summary>An enemy this close (metres) to the hero means a fight.</summary>
    public const float FightRange = 14f;

    /// <summary>Seconds the fight layer holds after the last sign of a fight.</summary>
    public const float FightHold = 4f;

    public AudioSource? Calm, Travel, Fight, Boss;
    public AudioClip? CalmClip, TravelClip, FightClip, BossClip;

    /// <summary>From this speed (m/s, a run or a flight) the calm gives way to the travel layer.</summary>
    public const float TravelSpeed = 4f;

    /// <summary>Plays the boss's arrival as the boss first comes this near (metres), and the fight turns to the boss's.</summary>
    public const float BossRange = 30f;

    public AudioSource? Stinger;
    public AudioClip? BossArrivalSound;
    public GamePlay? Level;
    public SceneObject? Hero;

    private readonly List<SceneObject> enemies = new();
    private float since = FightHold;
    private float rescan;
    private float mix;
    private float bossMix;
    private float travelMix;
    private Motion motion;
    private bool bossHere;

    /// <summary>0 all calm, 1 all fight.</summary>
    public float FightMix => mix;

    /// <summary>Out of a fight: 0 all calm, 1 all travel.</summary>
    public float TravelMix => travelMix;

    /// <summary>The boss has arrived: the fight layer is the boss's from then on.</summary>
    public bool BossArrived => bossHere;

    protected override void OnFirstFrame()
    {
        Setup(Calm, CalmClip);
        Setup(Travel, TravelClip);
        Setup(Fight, FightClip);
        Setup(Boss, BossClip);
        Calm?.Play();
        Travel?.Play();
        Fight?.Play();
        if (Stinger is not null)
        {
            Stinger.Bus = AudioBus.Music;
            Stinger.IgnoreListenerVolume = true;
        }
        Apply();
    }

    private static void Setup(AudioSource? s, AudioClip? clip)
    {
        if (s is null) return;
        s.Clip = clip;
        s.Loop = true;
        s.Bus = AudioBus.Music;
        s.IgnoreListenerVolume = true;
    }

    protected override void OnFrame()
    {
        float dt = Time.UnscaledDeltaTime;
        // Game time stops on the result and pause panels: the music holds its blend there.
        if (Time.DeltaTime > 0f)
        {
            since = InFight() ? 0f : since + dt;
            float target = since < FightHold ? 1f : 0f;
            // In quickly, out slowly.
            float rate = target > mix ? 1.5f : 0.4f;
            mix += (target - mix) * (1f - MathF.Exp(-rate * dt));
            // Half a second from the fight's layer to the boss's.
            if (bossHere) bossMix = MathF.Min(1f, bossMix + dt / 0.5f);
            if (Hero is not null)
            {
                motion.Sample(Hero.Transform.Position, Time.DeltaTime, ease: 2f);
                float moving = motion.Speed > TravelSpeed ? 1f : 0f;
                travelMix += (moving - travelMix) * (1f - MathF.Exp(-(moving > travelMix ? 0.8f : 0.3f) * dt));
            }
        }
        Apply();
    }

    private void Apply()
    {
        float music = Level?.Gamesource?.Volume ?? 1f;
        // Equal power, so the blend does not dip in the middle.
        // Equal power at each of the two steps: calm to travel, then either of them to the fight.
        float still = music * MathF.Cos(mix * MathF.PI / 2f);
        if (Calm is not null) Calm.Volume = still * MathF.Cos(travelMix * MathF.PI / 2f);
        if (Travel is not null) Travel.Volume = still * MathF.Sin(travelMix * MathF.PI / 2f);
        float fight = music * MathF.Sin(mix * MathF.PI / 2f);
        if (Fight is not null) Fight.Volume = fight * MathF.Cos(bossMix * MathF.PI / 2f);
        if (Boss is not null) Boss.Volume = fight * MathF.Sin(bossMix * MathF.PI / 2f);
        if (Stinger is not null) Stinger.Volume = music;
    }

    private bool InFight()
    {
        if (MoveBehaviour.IsFight || MoveBehaviour.IsFightKick) return true;
        if (Hero is null) return false;
        rescan -= Time.UnscaledDeltaTime;
        if (rescan <= 0f)
        {
            // Enemies come out during the level; a second's delay in noticing them is fine.
            rescan = 1f;
            enemies.Clear();
            Runtime.FindAllWithTag("Enemy", enemies);
        }
        var at = Hero.Transform.Position;
        bool near = false;
        for (int i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (e.IsDestroyed || !e.ActiveInHierarchy || !Alive(e)) continue;
            float d2 = Vector3.DistanceSquared(e.Transform.Position, at);
            if (!bossHere && d2 < BossRange * BossRange && e.GetComponent<StreetBrain>() is { Health: >= LevelMission.BossHealth }) Arrive();
            near |= d2 < FightRange * FightRange;
        }
        return near;
    }

    // The boss's stinger, and the boss's layer started where the others are in the bar, so it stays on the beat.
    private void Arrive()
    {
        bossHere = true;
        Stinger?.PlayOneShot(BossArrivalSound);
        if (Boss is null || Calm is null) return;
        Boss.StartOffset = Calm.PlaybackSeconds;
        Boss.Volume = 0f;
        Boss.Play();
    }

    private static bool Alive(SceneObject e) =>
        e.GetComponent<StreetBrain>() is { } b ? b.Health > 0 : e.GetComponent<HealthTracker>() is not { CurrentHealth: <= 0 };
}
