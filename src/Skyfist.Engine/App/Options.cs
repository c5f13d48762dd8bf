using System.Globalization;
using System.Text.Json;
using Skyfist.Engine.Input;

namespace Skyfist.Engine.App;

/// <summary>When the on-screen touch controls show.</summary>
public enum TouchControlsMode : byte { Auto, Always, Never }

/// <summary>How finely the world is drawn: its resolution and its sun shadows. Auto starts high and steps down while frames come slower than the cap.</summary>
public enum QualityLevel : byte { Auto, Low, Medium, High }

/// <summary>
/// The player's options: display, controls and the bindings, kept for the whole run and saved to
/// <c>options.json</c> in the data folder. Changes take effect at once (hosts watch
/// <see cref="Version"/>); the options screen saves after each change. The file is written the way
/// the store is (a temporary file renamed over it); one that cannot be read is moved aside and the
/// defaults are used, with one log line.
/// </summary>
public sealed partial class Options
{
    public const string FileName = "options.json";
    private const string Prefix = "options";

    public const float MinSensitivity = 0.1f, MaxSensitivity = 5f;

    /// <summary>Frame caps the screen offers; 0 is no cap.</summary>
    public static readonly int[] FrameCaps = [30, 60, 120, 144, 240, 0];

    /// <summary>Window sizes the screen offers.</summary>
    public static readonly (int Width, int Height)[] WindowSizes = [(1280, 720), (1600, 900), (1920, 1080), (2560, 1440)];

    private float sensitivity = 1f;
    private bool invertY, fullscreen, vsync = true;
    private int frameCap = 60, windowWidth = 1280, windowHeight = 720;
    private TouchControlsMode touch;
    private bool ghost = true;
    private QualityLevel quality, qualityInUse = QualityLevel.High;
    private int version;
    private Log? log;

    /// <summary>Mouse look is multiplied by this (0.1–5).</summary>
    public float MouseSensitivity
    {
        get => sensitivity;
        set => Change(ref sensitivity, float.IsFinite(value) ? Math.Clamp(value, MinSensitivity, MaxSensitivity) : 1f);
    }

    /// <summary>Moving the mouse or stick up looks down.</summary>
    public bool InvertY { get => invertY; set => Change(ref invertY, value); }

    public bool Fullscreen { get => fullscreen; set => Change(ref fullscreen, value); }

    public bool VSync { get => vsync; set => Change(ref vsync, value); }

    /// <summary>Frames a second at most; 0 for no cap.</summary>
    public int FrameCap { get => frameCap; set => Change(ref frameCap, value <= 0 ? 0 : Math.Clamp(value, 15, 1000)); }

    public int WindowWidth { get => windowWidth; set => Change(ref windowWidth, Math.Clamp(value, 640, 7680)); }

    public int WindowHeight { get => windowHeight; set => Change(ref windowHeight, Math.Clamp(value, 360, 4320)); }

    public TouchControlsMode TouchControls { get => touch; set => Change(ref touch, Enum.IsDefined(value) ? value : TouchControlsMode.Auto); }

    /// <summary>A level already won shows the ghost of its best run.</summary>
    public bool Ghost { get => ghost; set => Change(ref ghost, value); }

    public QualityLevel Quality { get => quality; set => Change(ref quality, Enum.IsDefined(value) ? value : QualityLevel.Auto); }

    /// <summary>The level the window draws at now: <see cref="Quality"/>, or what auto has chosen. Set by the host; not saved.</summary>
    public QualityLevel QualityInUse { get => qualityInUse; set => Change(ref qualityInUse, value); }

    /// <summary>Which controls drive which actions.</summary>
    public Bindings Bindings { get; } = Bindings.Defaults();

    /// <summary>Goes up on every change of an option or a binding.</summary>
    public int Version => version + Bindings.Version;

    /// <summary>The binding slot waiting for the player to press a control, or null.</summary>
    public (int Action, Device Device, int Slot)? Capture { get; private set; }

    /// <summary>What the last rebind did, for the options screen to say.</summary>
    public RebindResult? LastRebind { get; private set; }

    /// <summary>Asks the host for the next control the player presses; it calls <see cref="FinishCapture"/> or <see cref="CancelCapture"/>.</summary>
    public void BeginCapture(int action, Device device, int slot)
    {
        if ((uint)action >= (uint)InputActions.All.Length || (uint)slot >= Bindings.Slots) throw new ArgumentOutOfRangeException(nameof(action));
        Capture = (action, device, slot);
        LastRebind = null;
        version++;
    }

    public void CancelCapture()
    {
        if (Capture is null) return;
        Capture = null;
        LastRebind = new RebindResult(RebindOutcome.Refused, "no change");
        version++;
    }

    /// <summary>Binds <paramref name="control"/> (none clears) to the slot being captured and saves.</summary>
    public RebindResult FinishCapture(Control control)
    {
        if (Capture is not { } c) return new RebindResult(RebindOutcome.Refused, "nothing is waiting for a key");
        var result = Bindings.Rebind(c.Action, c.Device, c.Slot, control);
        // A refused control leaves the slot waiting for another.
        if (result.Outcome != RebindOutcome.Refused) Capture = null;
        LastRebind = result;
        version++;
        if (result.Outcome != RebindOutcome.Refused)
        {
            log?.Info(Prefix, result.Message);
            Save();
        }
        return result;
    }

    /// <summary>The file the options are saved to; null until <see cref="Load"/>.</summary>
    public string? FilePath { get; private set; }

    /// <summary>Names <see cref="TryGet"/> and <see cref="TrySet"/> take; <c>Key.ACTION</c> and <c>Pad.ACTION</c> bind the first slot.</summary>
    public static readonly string[] Names =
        [nameof(MouseSensitivity), nameof(InvertY), nameof(Fullscreen), nameof(VSync), nameof(FrameCap), nameof(WindowWidth), nameof(WindowHeight), nameof(TouchControls), nameof(Ghost), nameof(Quality), .. ComfortNames, "Key.ACTION", "Pad.ACTION"];

    private void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        version++;
    }

    /// <summary>Every option and binding back to its default (the file is left alone until the next save).</summary>
    public void ResetToDefaults()
    {
        MouseSensitivity = 1f;
        InvertY = false;
        Fullscreen = false;
        VSync = true;
        FrameCap = 60;
        WindowWidth = 1280;
        WindowHeight = 720;
        TouchControls = TouchControlsMode.Auto;
        Ghost = true;
        Quality = QualityLevel.Auto;
        ResetComfort();
        Bindings.ResetToDefaults();
        Capture = null;
        LastRebind = null;
    }

    /// <summary>Starts from the defaults and reads <c>options.json</c> in <paramref name="folder"/>, if there is one.</summary>
    public void Load(string folder, Log logTo)
    {
        log = logTo;
        ResetToDefaults();
        FilePath = Path.Combine(folder, FileName);
        if (!SafeFile.TryReadAllBytes(FilePath, out byte[] bytes, out string readError, out bool missing))
        {
            if (missing) return;
            if (Directory.Exists(FilePath)) log.Error(Prefix, $"{FilePath} is a directory, not a file; using the defaults");
            // Unread is not lost: move it aside so the next save does not replace it.
            else log.Error(Prefix, $"{FilePath} cannot be read ({readError}); {PutAside()}; using the defaults");
            return;
        }
        var problems = new List<string>();
        string? fatal = null;
        try
        {
            using var doc = JsonDocument.Parse(SafeFile.WithoutBom(bytes));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) fatal = "it is not a JSON object";
            else
            {
                loading = true;
                try { Read(doc.RootElement, problems); }
                finally { loading = false; }
            }
        }
        catch (JsonException e)
        {
            fatal = $"it is not valid JSON ({e.Message})";
        }
        if (fatal is not null)
        {
            ResetToDefaults();
            log.Error(Prefix, $"{FilePath}: {fatal}; {PutAside()}; using the defaults");
        }
        else if (problems.Count > 0)
        {
            log.Warn(Prefix, $"{FilePath}: ignored {string.Join(", ", problems)}; those keep their defaults");
        }
    }

    private string PutAside()
    {
        string stem = $"{FilePath}.bad-{DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        string aside = stem;
        for (int n = 1; Path.Exists(aside); n++) aside = $"{stem}-{n}";
        try
        {
            File.Move(FilePath!, aside);
            return $"moved it to {aside}";
        }
        catch (Exception e) when (SafeFile.IsFileError(e))
        {
            return $"could not move it aside ({e.Message})";
        }
    }

    private void Read(JsonElement root, List<string> problems)
    {
        foreach (var p in root.EnumerateObject())
        {
            try
            {
                if (p.Name == "Bindings")
                {
                    Bindings.Read(p.Value, problems);
                    continue;
                }
                string? value = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString(),
                    JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => p.Value.GetRawText(),
                    _ => null,
                };
                if (value is null) problems.Add($"'{p.Name}'");
                else if (!TrySet(p.Name, value, out string why)) problems.Add(why.Contains(" takes ", StringComparison.Ordinal) ? $"'{p.Name}' ({why})" : $"'{p.Name}'");
            }
            catch (InvalidOperationException)
            {
                // Text that is not valid (a lone surrogate) costs its own entry only.
                problems.Add("an entry with invalid text");
            }
        }
    }

    /// <summary>Writes the options file; false (and a log line) when it cannot.</summary>
    public bool Save()
    {
        if (FilePath is null) return false;
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber(nameof(MouseSensitivity), MathF.Round(MouseSensitivity, 3));
            w.WriteBoolean(nameof(InvertY), InvertY);
            w.WriteBoolean(nameof(Fullscreen), Fullscreen);
            w.WriteBoolean(nameof(VSync), VSync);
            w.WriteNumber(nameof(FrameCap), FrameCap);
            w.WriteNumber(nameof(WindowWidth), WindowWidth);
            w.WriteNumber(nameof(WindowHeight), WindowHeight);
            w.WriteString(nameof(TouchControls), TouchControls.ToString());
            w.WriteBoolean(nameof(Ghost), Ghost);
            w.WriteString(nameof(Quality), Quality.ToString());
            WriteComfort(w);
            w.WritePropertyName(nameof(Bindings));
            Bindings.Write(w);
            w.WriteEndObject();
        }
        if (SafeFile.TryWriteAllBytes(FilePath, buffer.GetBuffer().AsSpan(0, (int)buffer.Length), out string error)) return true;
        log?.Error(Prefix, $"could not save {FilePath} ({error})");
        return false;
    }

    public bool TryGet(string name, out string value, out string error)
    {
        error = "";
        value = name switch
        {
            nameof(MouseSensitivity) => MouseSensitivity.ToString("0.###", CultureInfo.InvariantCulture),
            nameof(InvertY) => Bool(InvertY),
            nameof(Fullscreen) => Bool(Fullscreen),
            nameof(VSync) => Bool(VSync),
            nameof(FrameCap) => FrameCap.ToString(CultureInfo.InvariantCulture),
            nameof(WindowWidth) => WindowWidth.ToString(CultureInfo.InvariantCulture),
            nameof(WindowHeight) => WindowHeight.ToString(CultureInfo.InvariantCulture),
            nameof(TouchControls) => TouchControls.ToString(),
            nameof(Ghost) => Bool(Ghost),
            nameof(Quality) => Quality.ToString(),
            _ => GetComfort(name) ?? BindingName(name) ?? "",
        };
        if (value.Length > 0 || BindingName(name) is not null) return true;
        error = $"no option '{name}' ({string.Join(", ", Names)})";
        return false;
    }

    private string? BindingName(string name) =>
        SplitBinding(name, out var device, out int action) ? Bindings.Describe(action, device) : null;

    /// <summary>Sets an option from text; bindings go through the same swap and refusal rules as the screen.</summary>
    public bool TrySet(string name, string text, out string error)
    {
        error = "";
        var inv = CultureInfo.InvariantCulture;
        // A value out of range is refused with its range (a file's is warned about and ignored), never clamped in silence.
        string? range = name switch
        {
            nameof(MouseSensitivity) when float.TryParse(text, NumberStyles.Float, inv, out float f) && !(f >= MinSensitivity && f <= MaxSensitivity) =>
                $"{MinSensitivity.ToString(inv)} to {MaxSensitivity.ToString(inv)}",
            nameof(FrameCap) when int.TryParse(text, NumberStyles.Integer, inv, out int n) && n != 0 && n is < 15 or > 1000 => "0 (no cap) or 15 to 1000",
            nameof(WindowWidth) when int.TryParse(text, NumberStyles.Integer, inv, out int n) && n is < 640 or > 7680 => "640 to 7680",
            nameof(WindowHeight) when int.TryParse(text, NumberStyles.Integer, inv, out int n) && n is < 360 or > 4320 => "360 to 4320",
            _ => null,
        };
        if (range is not null)
        {
            error = $"{name} takes {range}, not '{text}'";
            return false;
        }
        switch (name)
        {
            case nameof(MouseSensitivity) when float.TryParse(text, NumberStyles.Float, inv, out float f) && float.IsFinite(f):
                MouseSensitivity = f; return true;
            case nameof(InvertY) when bool.TryParse(text, out bool b): InvertY = b; return true;
            case nameof(Fullscreen) when bool.TryParse(text, out bool b): Fullscreen = b; return true;
            case nameof(VSync) when bool.TryParse(text, out bool b): VSync = b; return true;
            case nameof(FrameCap) when int.TryParse(text, NumberStyles.Integer, inv, out int n) && n >= 0: FrameCap = n; return true;
            case nameof(WindowWidth) when int.TryParse(text, NumberStyles.Integer, inv, out int n) && n > 0: WindowWidth = n; return true;
            case nameof(WindowHeight) when int.TryParse(text, NumberStyles.Integer, inv, out int n) && n > 0: WindowHeight = n; return true;
            case nameof(TouchControls) when Enum.TryParse(text, ignoreCase: true, out TouchControlsMode m) && Enum.IsDefined(m):
                TouchControls = m; return true;
            case nameof(Ghost) when bool.TryParse(text, out bool b): Ghost = b; return true;
            case nameof(Quality) when Enum.TryParse(text, ignoreCase: true, out QualityLevel q) && Enum.IsDefined(q) && !int.TryParse(text, out _):
                Quality = q; return true;
        }
        if (TrySetComfort(name, text, out error) is { } comfort) return comfort;
        if (SplitBinding(name, out var device, out int action))
        {
            if (!Control.TryParse(device, text, out var c) && !string.Equals(text, "none", StringComparison.OrdinalIgnoreCase))
            {
                error = $"'{text}' is not a {(device == Device.Pad ? "pad control" : "key or mouse button")}";
                return false;
            }
            var result = Bindings.Rebind(action, device, 0, c);
            LastRebind = result;
            if (result.Outcome == RebindOutcome.Refused)
            {
                error = result.Message;
                return false;
            }
            log?.Info(Prefix, result.Message);
            return true;
        }
        error = Array.IndexOf(Names, name) >= 0 || name.Length == 0
            ? $"'{text}' is not a value for {name}"
            : $"no option '{name}' ({string.Join(", ", Names)})";
        return false;
    }

    private static bool SplitBinding(string name, out Device device, out int action)
    {
        device = Device.KeyboardMouse;
        action = -1;
        int dot = name.IndexOf('.');
        if (dot < 0) return false;
        string column = name[..dot];
        if (column.Equals("Key", StringComparison.OrdinalIgnoreCase)) device = Device.KeyboardMouse;
        else if (column.Equals("Pad", StringComparison.OrdinalIgnoreCase)) device = Device.Pad;
        else return false;
        action = InputActions.IndexOf(name[(dot + 1)..]);
        return action >= 0;
    }

    private static string Bool(bool b) => b ? "true" : "false";
}
