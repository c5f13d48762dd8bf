using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Skyfist.Engine.App;

/// <summary>
/// Deployment settings with their defaults in code. A <c>settings.json</c> object of the same
/// property names overrides them, and an environment variable <c>SKYFIST_NAME</c> (upper case)
/// overrides both.
/// </summary>
public sealed class Settings
{
    /// <summary>Web host of the app store (scheme and host).</summary>
    public string StoreHost { get; set; } = "https://store.example.com";

    /// <summary>The application identifier the store knows the game by.</summary>
    public string GameStoreId { get; set; } = "com.skyfist.game";

    public string DeveloperStoreName { get; set; } = "Skyfist Studio";

    public string PrivacyAddress { get; set; } = "https://skyfist.example.com/privacy-policy";

    public string BannerUnitId { get; set; } = "skyfist-banner-0001";

    public string InterstitialUnitId { get; set; } = "skyfist-interstitial-0001";

    public string RewardedUnitId { get; set; } = "skyfist-rewarded-0001";

    public string PlacementGameId { get; set; } = "5123456";

    /// <summary>Seconds a simulated ad takes to load.</summary>
    public float AdLoadSeconds { get; set; } = 0.5f;

    /// <summary>Share of simulated ad requests that fill, 0 to 1.</summary>
    public float AdFillRate { get; set; } = 1f;

    /// <summary>How a simulated ad request fails when it does not fill: "NO_FILL", "TIMEOUT", "NETWORK", "INTERNAL_ERROR".</summary>
    public string AdFailure { get; set; } = "NO_FILL";

    /// <summary>Seed of the draws that decide which simulated ad requests fill when the fill rate is between 0 and 1.</summary>
    public int AdSeed { get; set; } = 7001;

    /// <summary>Seconds a simulated rewarded video runs.</summary>
    public float RewardedVideoSeconds { get; set; } = 5f;

    /// <summary>Whether the platform activity exists (toasts, UI-thread posts).</summary>
    public bool ActivityAvailable { get; set; } = true;

    /// <summary>Sun shadows in the window (off is faster on a slow GPU).</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>Cell edge of the navigation grid in metres.</summary>
    public float NavCellSize { get; set; } = 0.5f;

    public static Settings Load(string path, Log log, IDictionary<string, string?>? environment = null)
    {
        var settings = new Settings();
        if (!SafeFile.TryReadAllBytes(path, out byte[] bytes, out string why, out bool missing))
        {
            if (!missing) log.Warn("settings", $"cannot read {path}: {why}; using defaults");
        }
        else
        {
            try
            {
                using var doc = JsonDocument.Parse(SafeFile.WithoutBom(bytes));
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                    log.Warn("settings", $"{path} is not a JSON object; using defaults");
                else
                    foreach (var p in doc.RootElement.EnumerateObject())
                        settings.Apply(p.Name, p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : p.Value.GetRawText(), path, log);
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException)
            {
                log.Warn("settings", $"cannot read {path}: {e.Message}; using defaults");
            }
        }
        foreach (var prop in Properties)
        {
            string key = "SKYFIST_" + prop.Name.ToUpperInvariant();
            string? value = environment is null ? Environment.GetEnvironmentVariable(key)
                : environment.TryGetValue(key, out var v) ? v : null;
            if (value is not null) settings.Apply(prop.Name, value, key, log);
        }
        return settings;
    }

    /// <summary>Every setting as a name and the text <see cref="Apply"/> reads back to the same value.</summary>
    public List<(string Name, string Value)> ToList()
    {
        var list = new List<(string, string)>(Properties.Length);
        foreach (var p in Properties)
        {
            object? v = p.GetValue(this);
            list.Add((p.Name, v switch
            {
                float f => f.ToString("R", CultureInfo.InvariantCulture),
                IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
                _ => v?.ToString() ?? "",
            }));
        }
        return list;
    }

    private static readonly PropertyInfo[] Properties =
        typeof(Settings).GetProperties(BindingFlags.Instance | BindingFlags.Public).Where(p => p.CanWrite).ToArray();

    /// <summary>Sets one setting from text; an unknown name or a bad value is logged and ignored.</summary>
    public bool Apply(string name, string? text, string source, Log log)
    {
        var prop = Properties.FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase));
        if (prop is null)
        {
            log.Warn("settings", $"{source}: unknown setting '{name}'");
            return false;
        }
        text ??= "";
        object? value = null;
        var t = prop.PropertyType;
        if (t == typeof(string)) value = text;
        else if (t == typeof(float) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)) value = f;
        else if (t == typeof(int) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) value = i;
        else if (t == typeof(bool) && bool.TryParse(text, out var b)) value = b;
        if (value is null)
        {
            log.Warn("settings", $"{source}: '{text}' is not a valid {t.Name} for {prop.Name}");
            return false;
        }
        if (OutOfRange(prop.Name, value) is { } range)
        {
            object? fallback = prop.GetValue(Defaults);
            log.Warn("settings", $"{source}: {prop.Name} takes {range}, not '{text}'; using the default {Convert.ToString(fallback, CultureInfo.InvariantCulture)}");
            prop.SetValue(this, fallback);
            return true;
        }
        prop.SetValue(this, value);
        return true;
    }

    private static readonly Settings Defaults = new();

    /// <summary>The range a value falls outside of, in words, or null when it fits.</summary>
    private static string? OutOfRange(string name, object value)
    {
        static string? Between(float v, float min, float max) =>
            v >= min && v <= max ? null : $"{min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}";
        return (name, value) switch
        {
            (nameof(AdLoadSeconds), float f) => Between(f, 0f, 60f),
            (nameof(AdFillRate), float f) => Between(f, 0f, 1f),
            (nameof(RewardedVideoSeconds), float f) => Between(f, 0f, 120f),
            // Below a tenth of a metre a city's grid would not fit in memory; above four, streets close up.
            (nameof(NavCellSize), float f) => Between(f, 0.1f, 4f),
            _ => null,
        };
    }
}
