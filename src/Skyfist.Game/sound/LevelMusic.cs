using System.Numerics;
using Skyfist.Engine.Audio;
using Skyfist.Engine.Core;
using Skyfist.Game.Enemies;
using Skyfist.Game.Level;
using Skyfist.Game.Platform.Combat;
using Skyfist.Game.Player;

namespace Skyfist.Game.Sound;

/// <summary>
/// The level's music: a calm layer and a fight layer of one length, started together so they stay
/// on the same beat, faded into each other as fighting starts and dies down. Both follow the music
/// setting through the level's own source (which the level controller sets from it every frame), so
/// they ignore the listener volume as that source does.
/// </summary>
public sealed class LevelMusic : Component
{
    /// <summary>An enemy this close (metres) to the hero means a fight.</summary>
    public const float FightRange = 14f;

    /// <summary>Seconds the fight layer holds after the last sign of a fight.</summary>
    public const float FightHold = 4f;

    public AudioSource? Calm, Fight;
    public AudioClip? CalmClip, FightClip;
    public GamePlay? Level;
    public SceneObject? Hero;

    private readonly List<SceneObject> enemies = new();
    private float since = FightHold;
    private float rescan;
    private float mix;

    /// <summary>0 all calm, 1 all fight.</summary>
    public float FightMix => mix;

    protected override void OnFirstFrame()
    {
        Setup(Calm, CalmClip);
        Setup(Fight, FightClip);
        Calm?.Play();
        Fight?.Play();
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
        }
        Apply();
    }

    private void Apply()
    {
        float music = Level?.Gamesource?.Volume ?? 1f;
        // Equal power, so the blend does not dip in the middle.
        if (Calm is not null) Calm.Volume = music * MathF.Cos(mix * MathF.PI / 2f);
        if (Fight is not null) Fight.Volume = music * MathF.Sin(mix * MathF.PI / 2f);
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
        for (int i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (e.IsDestroyed || !e.ActiveInHierarchy || !Alive(e)) continue;
            if (Vector3.DistanceSquared(e.Transform.Position, at) < FightRange * FightRange) return true;
        }
        return false;
    }

    private static bool Alive(SceneObject e) =>
        e.GetComponent<StreetBrain>() is { } b ? b.Health > 0 : e.GetComponent<HealthTracker>() is not { CurrentHealth: <= 0 };
}
