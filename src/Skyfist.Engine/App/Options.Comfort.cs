using System.Globalization;
using System.Text.Json;

namespace Skyfist.Engine.App;

/// <summary>Colours the markers, map dots, rings and health bar are drawn in.</summary>
public enum MarkerPalette : byte { Default, RedGreen, BlueYellow }

/// <summary>Comfort and accessibility: the camera's motion, hold or toggle controls, the beam's aim help, text size, captions and the assist mode.</summary>
public sealed partial class Options
{
    public const float MinFieldOfView = 60f, MaxFieldOfView = 100f, DefaultFieldOfView = 60f;
    public const float DefaultFollowDelay = 1.2f, MaxFollowDelay = 5f;
    public const float MinFollowSpeed = 0.25f, MaxFollowSpeed = 3f;

    /// <summary>The text sizes offered.</summary>
    public static readonly float[] TextScales = [1f, 1.25f, 1.5f];

    /// <summary>What reduced motion sets: no swing behind, no shake, no hit-stop, a wider view.</summary>
    public const float ReducedFieldOfView = 75f;

    /// <summary>How much longer the countdown runs, and how much of a blow's damage lands, in assist mode.</summary>
    public const float AssistTimeFactor = 1.5f, AssistDamageFactor = 0.5f;

    private static readonly string[] PaletteNames = ["default", "red-green", "blue-yellow"];

    private MarkerPalette palette;
    private bool cameraFollow = true, hitStop = true, reducedMotion, runToggle, sprintToggle, beamAssist, captions = true, captionsAll, assist;
    private float followDelay = DefaultFollowDelay, followSpeed = 1f, cameraShake = 1f, fieldOfView = DefaultFieldOfView, textScale = 1f;
    private bool loading;

    public MarkerPalette Palette { get => palette; set => Change(ref palette, Enum.IsDefined(value) ? value : MarkerPalette.Default); }

    /// <summary>The camera swings round behind the hero's travel on its own.</summary>
    public bool CameraFollow { get => cameraFollow; set => Change(ref cameraFollow, value); }

    /// <summary>Seconds after the last look about before the camera follows (0–5).</summary>
    public float CameraFollowDelay { get => followDelay; set => Change(ref followDelay, float.IsFinite(value) ? Math.Clamp(value, 0f, MaxFollowDelay) : DefaultFollowDelay); }

    /// <summary>How fast the follow swings, against its usual rate (0.25–3).</summary>
    public float CameraFollowSpeed { get => followSpeed; set => Change(ref followSpeed, float.IsFinite(value) ? Math.Clamp(value, MinFollowSpeed, MaxFollowSpeed) : 1f); }

    /// <summary>How strongly blows shake the camera, 0 (none) to 1 (full).</summary>
    public float CameraShake { get => cameraShake; set => Change(ref cameraShake, float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f); }

    /// <summary>A kick holds both fighters still for a moment.</summary>
    public bool HitStop { get => hitStop; set => Change(ref hitStop, value); }

    /// <summary>The play camera's vertical field of view, degrees (60–100).</summary>
    public float FieldOfView { get => fieldOfView; set => Change(ref fieldOfView, float.IsFinite(value) ? Math.Clamp(value, MinFieldOfView, MaxFieldOfView) : DefaultFieldOfView); }

    /// <summary>
    /// One switch for the camera's motion: on turns the follow, the shake and the hit-stop off and
    /// widens the view; off puts them back. Each can still be set on its own afterwards.
    /// </summary>
    public bool ReducedMotion
    {
        get => reducedMotion;
        set
        {
            if (reducedMotion == value) return;
            Change(ref reducedMotion, value);
            // The file holds the settings as they were left; reading it must not set them over.
            if (loading) return;
            CameraFollow = !value;
            CameraShake = value ? 0f : 1f;
            HitStop = !value;
            FieldOfView = value ? ReducedFieldOfView : DefaultFieldOfView;
            if (!value) CameraFollowDelay = DefaultFollowDelay;
        }
    }

    /// <summary>A press of Run starts running and the next stops it, instead of holding.</summary>
    public bool RunToggle { get => runToggle; set => Change(ref runToggle, value); }

    public bool SprintToggle { get => sprintToggle; set => Change(ref sprintToggle, value); }

    /// <summary>The beam turns toward a soldier within a small cone of where it is aimed.</summary>
    public bool BeamAssist { get => beamAssist; set => Change(ref beamAssist, value); }

    /// <summary>The size of the interface's text against its own: 1, 1.25 or 1.5.</summary>
    public float TextScale { get => textScale; set => Change(ref textScale, NearestTextScale(value)); }

    /// <summary>Captions for the sounds that tell the player something no other cue does.</summary>
    public bool Captions { get => captions; set => Change(ref captions, value); }

    /// <summary>Captions also for the sounds the screen already shows another way (the heartbeat of low health, the last seconds' ticks).</summary>
    public bool CaptionsAll { get => captionsAll; set => Change(ref captionsAll, value); }

    /// <summary>A longer countdown and half the damage taken; the result panel says so.</summary>
    public bool Assist { get => assist; set => Change(ref assist, value); }

    private static float NearestTextScale(float value)
    {
        if (!float.IsFinite(value)) return 1f;
        float best = TextScales[0];
        foreach (float s in TextScales)
            if (MathF.Abs(s - value) < MathF.Abs(best - value)) best = s;
        return best;
    }

    // Built on each use: the list of names in the other half of the class is made from it, and the two halves' fields have no set order.
    private static string[] ComfortNames =>
    [
        nameof(Palette), nameof(CameraFollow), nameof(CameraFollowDelay), nameof(CameraFollowSpeed), nameof(CameraShake), nameof(HitStop),
        nameof(FieldOfView), nameof(ReducedMotion), nameof(RunToggle), nameof(SprintToggle), nameof(BeamAssist), nameof(TextScale),
        nameof(Captions), nameof(CaptionsAll), nameof(Assist),
    ];

    private void ResetComfort()
    {
        Palette = MarkerPalette.Default;
        reducedMotion = false;
        CameraFollow = true;
        CameraFollowDelay = DefaultFollowDelay;
        CameraFollowSpeed = 1f;
        CameraShake = 1f;
        HitStop = true;
        FieldOfView = DefaultFieldOfView;
        RunToggle = false;
        SprintToggle = false;
        BeamAssist = false;
        TextScale = 1f;
        Captions = true;
        CaptionsAll = false;
        Assist = false;
    }

    private void WriteComfort(Utf8JsonWriter w)
    {
        w.WriteString(nameof(Palette), PaletteName(Palette));
        w.WriteBoolean(nameof(ReducedMotion), ReducedMotion);
        w.WriteBoolean(nameof(CameraFollow), CameraFollow);
        w.WriteNumber(nameof(CameraFollowDelay), MathF.Round(CameraFollowDelay, 2));
        w.WriteNumber(nameof(CameraFollowSpeed), MathF.Round(CameraFollowSpeed, 2));
        w.WriteNumber(nameof(CameraShake), MathF.Round(CameraShake, 2));
        w.WriteBoolean(nameof(HitStop), HitStop);
        w.WriteNumber(nameof(FieldOfView), MathF.Round(FieldOfView, 1));
        w.WriteBoolean(nameof(RunToggle), RunToggle);
        w.WriteBoolean(nameof(SprintToggle), SprintToggle);
        w.WriteBoolean(nameof(BeamAssist), BeamAssist);
        w.WriteNumber(nameof(TextScale), TextScale);
        w.WriteBoolean(nameof(Captions), Captions);
        w.WriteBoolean(nameof(CaptionsAll), CaptionsAll);
        w.WriteBoolean(nameof(Assist), Assist);
    }

    public static string PaletteName(MarkerPalette p) => PaletteNames[(int)p];

    private string? GetComfort(string name)
    {
        var inv = CultureInfo.InvariantCulture;
        return name switch
        {
            nameof(Palette) => PaletteName(Palette),
            nameof(CameraFollow) => Bool(CameraFollow),
            nameof(CameraFollowDelay) => CameraFollowDelay.ToString("0.##", inv),
            nameof(CameraFollowSpeed) => CameraFollowSpeed.ToString("0.##", inv),
            nameof(CameraShake) => CameraShake.ToString("0.##", inv),
            nameof(HitStop) => Bool(HitStop),
            nameof(FieldOfView) => FieldOfView.ToString("0.#", inv),
            nameof(ReducedMotion) => Bool(ReducedMotion),
            nameof(RunToggle) => Bool(RunToggle),
            nameof(SprintToggle) => Bool(SprintToggle),
            nameof(BeamAssist) => Bool(BeamAssist),
            nameof(TextScale) => TextScale.ToString("0.##", inv),
            nameof(Captions) => Bool(Captions),
            nameof(CaptionsAll) => Bool(CaptionsAll),
            nameof(Assist) => Bool(Assist),
            _ => null,
        };
    }

    /// <summary>Null when <paramref name="name"/> is not a comfort option; else whether it was set, with the reason it was not.</summary>
    private bool? TrySetComfort(string name, string text, out string error)
    {
        error = "";
        var inv = CultureInfo.InvariantCulture;
        bool isFloat = float.TryParse(text, NumberStyles.Float, inv, out float f) && float.IsFinite(f);
        bool isBool = bool.TryParse(text, out bool b);
        string? range = name switch
        {
            nameof(CameraFollowDelay) when isFloat && f is < 0f or > MaxFollowDelay => $"0 to {MaxFollowDelay.ToString(inv)}",
            nameof(CameraFollowSpeed) when isFloat && f is < MinFollowSpeed or > MaxFollowSpeed => $"{MinFollowSpeed.ToString(inv)} to {MaxFollowSpeed.ToString(inv)}",
            nameof(CameraShake) when isFloat && f is < 0f or > 1f => "0 to 1",
            nameof(FieldOfView) when isFloat && f is < MinFieldOfView or > MaxFieldOfView => $"{MinFieldOfView.ToString(inv)} to {MaxFieldOfView.ToString(inv)}",
            nameof(TextScale) when isFloat && Array.IndexOf(TextScales, f) < 0 => "1, 1.25 or 1.5",
            nameof(Palette) when Array.IndexOf(PaletteNames, text.ToLowerInvariant()) < 0 => string.Join(", ", PaletteNames),
            _ => null,
        };
        if (range is not null)
        {
            error = $"{name} takes {range}, not '{text}'";
            return false;
        }
        switch (name)
        {
            case nameof(Palette): Palette = (MarkerPalette)Array.IndexOf(PaletteNames, text.ToLowerInvariant()); return true;
            case nameof(CameraFollow) when isBool: CameraFollow = b; return true;
            case nameof(CameraFollowDelay) when isFloat: CameraFollowDelay = f; return true;
            case nameof(CameraFollowSpeed) when isFloat: CameraFollowSpeed = f; return true;
            case nameof(CameraShake) when isFloat: CameraShake = f; return true;
            case nameof(HitStop) when isBool: HitStop = b; return true;
            case nameof(FieldOfView) when isFloat: FieldOfView = f; return true;
            case nameof(ReducedMotion) when isBool: ReducedMotion = b; return true;
            case nameof(RunToggle) when isBool: RunToggle = b; return true;
            case nameof(SprintToggle) when isBool: SprintToggle = b; return true;
            case nameof(BeamAssist) when isBool: BeamAssist = b; return true;
            case nameof(TextScale) when isFloat: TextScale = f; return true;
            case nameof(Captions) when isBool: Captions = b; return true;
            case nameof(CaptionsAll) when isBool: CaptionsAll = b; return true;
            case nameof(Assist) when isBool: Assist = b; return true;
        }
        if (Array.IndexOf(ComfortNames, name) < 0) return null;
        error = $"'{text}' is not a value for {name}";
        return false;
    }
}
