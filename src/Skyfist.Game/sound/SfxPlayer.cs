using System.Numerics;
using Skyfist.Engine.Audio;
using Skyfist.Engine.Core;
using Skyfist.Game.Content;
using Skyfist.Game.Platform.Combat;

namespace Skyfist.Game.Sound;

/// <summary>
/// Fight sounds by name, played once at a point in the world. Each runtime keeps a small pool of
/// sound objects, so sounds overlap without an object per sound and are heard (or recorded, headless)
/// like any other source.
/// </summary>
public static class SfxPlayer
{
    private static readonly Dictionary<string, string> clips = new(StringComparer.Ordinal)
    {
        [SfxNames.EnemyDeath] = SoundNames.Death,
        [SfxNames.EnemyHit] = SoundNames.Hit,
        [SfxNames.EnemyPunch] = SoundNames.Punch,
        [SfxNames.EnemyKick] = SoundNames.Kick,
        [SfxNames.PlayerHit] = SoundNames.Hit,
        [SfxNames.SoldierTell] = SoundNames.SoldierTell,
        [SfxNames.SoldierStrike] = SoundNames.SoldierStrike,
        [SfxNames.SoldierAlert] = SoundNames.SoldierAlert,
    };

    public static IReadOnlyCollection<string> Names => clips.Keys;

    public static bool Has(string name) => clips.ContainsKey(name);

    /// <summary>The library clip behind a sound name, or null for a name this player does not know.</summary>
    public static AudioClip? ClipOf(string name) =>
        clips.TryGetValue(name, out var clip) && SoundLibrary.TryGet(clip, out var c) ? c : null;

    /// <summary>Plays the named sound once at <paramref name="position"/>; an unknown name is logged and ignored.</summary>
    public static void Play(Runtime runtime, string name, Vector3 position, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var clip = ClipOf(name);
        if (clip is null)
        {
            runtime.Log.Warn("sfx", $"no sound named '{name}'");
            return;
        }
        Play(runtime, clip, position, volume);
    }

    public static void Play(Runtime runtime, AudioClip clip, Vector3 position, float volume = 1f) =>
        SfxPool.Of(runtime).Play(clip, position, volume);

    /// <summary>
    /// Makes every voice of the runtime's pool and every sound it knows now, so the sounds of play
    /// make none (a soldier's first alert would otherwise make its sound).
    /// </summary>
    public static void Prepare(Runtime runtime)
    {
        SfxPool.Of(runtime).Fill();
        foreach (var name in clips.Keys) ClipOf(name);
    }
}

/// <summary>The sound objects of one runtime; made again after a scene load took them away.</summary>
internal sealed class SfxPool : IRuntimeSystem
{
    int IRuntimeSystem.Order => SystemOrder.Effects;

    public const int MaxVoices = 8;

    private readonly Runtime runtime;
    private readonly List<AudioSource> sources = new();
    private int next;

    // One test for both sweeps, made with the pool: a lambda's own would be made at its first use,
    // which for the pick is a level's first blow.
    private static readonly Predicate<AudioSource> Gone = static s => s.IsDestroyed || !s.Owner.IsAlive;

    private SfxPool(Runtime runtime) => this.runtime = runtime;

    public static SfxPool Of(Runtime runtime) => runtime.GetSystem<SfxPool>() ?? runtime.AddSystem(new SfxPool(runtime));

    public int Count => sources.Count;

    public void Play(AudioClip clip, Vector3 position, float volume)
    {
        var source = Pick();
        source.Transform.Position = position;
        source.PlayOneShot(clip, volume);
    }

    public void Fill()
    {
        sources.RemoveAll(Gone);
        while (sources.Count < MaxVoices) NewVoice();
    }

    private AudioSource NewVoice()
    {
        var obj = runtime.CreateObject($"Sfx Voice {sources.Count}");
        var s = obj.AddComponent<AudioSource>();
        s.Spatial = true;
        sources.Add(s);
        return s;
    }

    private AudioSource Pick()
    {
        sources.RemoveAll(Gone);
        for (int i = 0; i < sources.Count; i++)
            if (sources[i].IsLive && sources[i].PlayingOneShots == 0) return sources[i];
        if (sources.Count < MaxVoices) return NewVoice();
        // All busy: the next one in turn takes another sound on top.
        next = (next + 1) % sources.Count;
        return sources[next];
    }

    void IRuntimeSystem.SceneUnloading() => sources.Clear();
}
