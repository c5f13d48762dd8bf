using Skyfist.Engine.App;
using Skyfist.Engine.Core;
using Skyfist.Engine.UI;
using Skyfist.Game.Sound;

namespace Skyfist.Game.Level;

/// <summary>
/// A line on the play screen for the sounds that tell the player something: a siren close by and the
/// boss's arrival (<see cref="Options.Captions"/>, on unless turned off: nothing else on the screen
/// tells them), and the heartbeat of low health and the last ten seconds' ticks
/// (<see cref="Options.CaptionsAll"/>: the health bar and the clock already show those). Read from
/// what the game is doing when it plays them, so a caption starts and ends with its sound.
/// </summary>
public sealed class SoundCaptions : Component
{
    public const string SirenText = "[ SIREN NEARBY ]", BossText = "[ BOSS ARRIVES ]", HeartbeatText = "[ HEARTBEAT: HEALTH LOW ]", TicksText = "[ CLOCK TICKING ]";

    /// <summary>A siren closer than this is captioned, metres.</summary>
    public const float SirenRange = 40f;

    /// <summary>How long the boss's arrival stays captioned, seconds.</summary>
    public const float BossSeconds = 3f;

    public GamePlay? Level;
    public LevelMusic? Music;
    public Label? Line;

    /// <summary>The backing the line sits on; shown only with a caption.</summary>
    public SceneObject? Box;

    private readonly List<PoliceSiren> sirens = new();
    private float bossShownFor = -1f;
    private bool bossSeen;
    private long lookedAt = long.MinValue / 2;

    /// <summary>The caption shown, or an empty string.</summary>
    public string Shown => Line is { Owner.ActiveInHierarchy: true } l ? l.Text : "";

    protected override void OnFirstFrame()
    {
        Music ??= Runtime.FindFirst<LevelMusic>();
        (Box ?? Line?.Owner)?.SetActive(false);
    }

    protected override void OnLateFrame()
    {
        if (Line is null || Level is null) return;
        string text = "";
        if (Music is not null && Music.BossArrived && !bossSeen)
        {
            bossSeen = true;
            bossShownFor = 0f;
        }
        if (bossShownFor >= 0f)
        {
            bossShownFor += Time.DeltaTime;
            if (bossShownFor > BossSeconds) bossShownFor = -1f;
        }
        bool playing = Time.TimeScale > 0f && Level.GamePnl is { ActiveInHierarchy: true };
        if (playing && Options.Captions)
        {
            if (bossShownFor >= 0f) text = BossText;
            else if (SirenNear()) text = SirenText;
        }
        if (playing && text.Length == 0 && Options.CaptionsAll)
        {
            int health = Level.Health?.CurrentHealth ?? 100;
            if (health > 0 && health < HeroVitals.HeartbeatBelow) text = HeartbeatText;
            else if (Level.Timer > 0f && Level.Timer <= CountdownTicks.From) text = TicksText;
        }
        if (Line.Text != text) Line.Text = text;
        var box = Box ?? Line.Owner;
        if (box.ActiveSelf != text.Length > 0) box.SetActive(text.Length > 0);
    }

    private bool SirenNear()
    {
        var hero = Level!.Player;
        if (hero is null) return false;
        // The level's police join as their roots are shown: looked for again now and then, not every frame.
        if (Time.FrameCount - lookedAt >= 60)
        {
            lookedAt = Time.FrameCount;
            sirens.Clear();
            Runtime.FindAll(sirens);
        }
        var at = hero.Transform.Position;
        foreach (var s in sirens)
            if (s is { IsDestroyed: false, Source.IsPlaying: true } && System.Numerics.Vector3.DistanceSquared(s.Transform.Position, at) < SirenRange * SirenRange)
                return true;
        return false;
    }
}
