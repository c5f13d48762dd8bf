using System.Globalization;
using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using Skyfist.Engine.UI;
using Skyfist.Game.Enemies;
using Skyfist.Game.Missions;
using Skyfist.Game.Platform.Combat;
using Skyfist.Game.Platform.Controller;
using Skyfist.Game.Platform.Minimap;
using Skyfist.Game.Platform.Offscreen;
using Skyfist.Game.Player;

namespace Skyfist.Game.Bot;

/// <summary>
/// Everything the bot knows of a running level, made each frame from what is drawn: the HUD's
/// read-outs, the minimap's dots, the edge arrows, the figures and objects in the camera's picture
/// near enough to tell apart and not behind a building, the health bars and hit flashes on them,
/// and what it remembers having seen. The hero and the camera are known as a player knows them.
/// Nothing else of the scene reaches the bot's decisions. Allocates nothing once its buffers have
/// grown to the level's size.
/// </summary>
public sealed class View
{
    /// <summary>Metres beyond which the haze hides everything.</summary>
    public const float SightRange = 250f;

    /// <summary>Reference pixels a thing must stand on the screen to be told apart.</summary>
    public const float MinPixels = 6f;

    /// <summary>How far along a bearing its sighting is placed.</summary>
    public const float BearingReach = 60f;

    /// <summary>Seconds a thing out of sight is remembered.</summary>
    public const float MemorySeconds = 45f;

    private const int HistorySlots = 64;
    private const double RegatherSeconds = 1.0;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private readonly Runtime rt;
    private readonly Screen screen;
    private readonly int environment = 1 << Layers.Environment;

    // Things a player can tell apart when they are in the picture, gathered now and then.
    // Sized past the busiest level's crowd and cash, so a regather in play never grows them.
    private readonly List<Candidate> candidates = new(512);
    private readonly Dictionary<MinimapMarker, int> markerIndex = new(512);
    private readonly Dictionary<SceneObject, int> objectIndex = new(512);
    private readonly List<EnemyAI> gangsters = new();
    private readonly List<PoliceMan> police = new();
    private readonly List<EnemyAIN> soldiers = new();
    private readonly List<Hospital> hospitals = new();
    private readonly List<Rings> rings = new();
    private readonly List<Particles> checkpoints = new();
    private readonly List<Health> packs = new();
    private readonly List<SceneObject> tagged = new(256);
    private double gatheredAt = double.NegativeInfinity;

    // Room for more than a busy level shows or leaves in memory, so play never grows them.
    private const int Room = 256;
    private Sighting[] now = new Sighting[Room];
    private int nowCount;
    private Sighting[] memory = new Sighting[Room];
    private double[] memorySeen = new double[Room];
    private int memoryCount;

    // The novice's late reactions: what was seen a few frames back.
    private readonly Sighting[][] history = new Sighting[HistorySlots][];
    private readonly int[] historyCount = new int[HistorySlots];
    private readonly double[] historyTime = new double[HistorySlots];
    private int historyNext;

    private SceneObject? heroObject;
    private FlyBehaviour? flight;
    private PlayerCombatUnit? combat;
    private SlamLanding? slam;
    private int slams;
    private OrbitCamera? orbit;
    private CameraView? camera;
    private MinimapView? minimap;
    private OffscreenMarkers? arrows;
    private Vector3 lastHero;
    private bool hasLastHero;
    private string? cashText, healthText;

    public View(Runtime rt, Screen screen)
    {
        this.rt = rt ?? throw new ArgumentNullException(nameof(rt));
        this.screen = screen ?? throw new ArgumentNullException(nameof(screen));
        for (int i = 0; i < HistorySlots; i++) history[i] = new Sighting[128];
        Array.Fill(historyTime, double.NegativeInfinity);
    }

    /// <summary>Seconds late the bot takes in what it sees (0: at once).</summary>
    public float Delay { get; set; }

    // ---- the hero and the camera ---------------------------------------------------------------

    public bool HasHero => heroObject is { IsDestroyed: false };

    public Vector3 Hero { get; private set; }

    /// <summary>Metres a second, from the hero's move over the last frame.</summary>
    public Vector3 HeroVelocity { get; private set; }

    /// <summary>The metres of the last frame's move; a jump of the whole scene counts none.</summary>
    public float HeroStep { get; private set; }

    public bool Flying => flight?.Flying ?? false;

    /// <summary>The way the hero faces, flat.</summary>
    public Vector3 HeroFacing { get; private set; } = Axes.Forward;

    /// <summary>The hero's feet are on the ground.</summary>
    public bool HeroOnGround => combat?.IsGrounded ?? !Flying;

    /// <summary>Game time of the hero's last slam (a hard landing that shakes the street), or −∞.</summary>
    public double LastSlamAt { get; private set; } = double.NegativeInfinity;

    public bool HasCamera => orbit is not null && camera is not null;

    /// <summary>The camera's turn round the hero, degrees.</summary>
    public float CameraYaw => orbit?.Yaw ?? 0f;

    public float CameraPitch => orbit?.VerticalAngle ?? 0f;

    public float CameraMinPitch => orbit?.MinVerticalAngle ?? -60f;

    public float CameraMaxPitch => orbit?.MaxVerticalAngle ?? 30f;

    public Vector3 CameraForward => camera?.Transform.Forward ?? Axes.Forward;

    // ---- the HUD -------------------------------------------------------------------------------

    /// <summary>The level cash and its target as the HUD reads them; −1 until read.</summary>
    public int Cash { get; private set; } = -1;

    public int CashTarget { get; private set; } = -1;

    /// <summary>The number on the health bar; −1 until read.</summary>
    public int HeroHealth { get; private set; } = -1;

    /// <summary>The most the health bar has read this level: what full is.</summary>
    public int HeroHealthFull { get; private set; }

    /// <summary>The FLY button is on the screen.</summary>
    public bool FlyOffered { get; private set; }

    // ---- what is seen --------------------------------------------------------------------------

    /// <summary>What the bot takes in now: this frame's sightings and memories, or those of <see cref="Delay"/> seconds ago.</summary>
    public ReadOnlySpan<Sighting> Things
    {
        get
        {
            if (Delay <= 0f) return now.AsSpan(0, nowCount);
            double wanted = rt.Time.Time - Delay;
            // The newest frame at least the delay old; the oldest kept when none is that old yet
            // (the level's first moments, or frames so short the history does not reach back).
            int best = -1, oldest = -1;
            double bestTime = double.NegativeInfinity, oldestTime = double.PositiveInfinity;
            for (int i = 0; i < HistorySlots; i++)
            {
                double t = historyTime[i];
                if (double.IsNegativeInfinity(t)) continue;
                if (t <= wanted && t > bestTime)
                {
                    bestTime = t;
                    best = i;
                }
                if (t < oldestTime)
                {
                    oldestTime = t;
                    oldest = i;
                }
            }
            if (best < 0) best = oldest;
            return best < 0 ? ReadOnlySpan<Sighting>.Empty : history[best].AsSpan(0, historyCount[best]);
        }
    }

    /// <summary>Where the same thing is now, when it is on the screen or remembered.</summary>
    public bool TryFind(object key, out Sighting sighting)
    {
        foreach (ref readonly var s in Things)
            if (ReferenceEquals(s.Key, key))
            {
                sighting = s;
                return true;
            }
        sighting = default;
        return false;
    }

    /// <summary>Puts a memory out of mind: gone to where it was and found nothing.</summary>
    public void Forget(object key)
    {
        for (int i = memoryCount - 1; i >= 0; i--)
            if (ReferenceEquals(memory[i].Key, key)) RemoveMemory(i);
    }

    // ---- the city as seen ----------------------------------------------------------------------

    /// <summary>
    /// The top of what stands at (x, z), when that spot is in sight: near the hero, or within the
    /// camera's picture and the haze.
    /// </summary>
    public bool TrySurfaceAt(float x, float z, out float height)
    {
        height = Cityscape.City.GroundHeight;
        var flat = new Vector2(x - Hero.X, z - Hero.Z);
        float d = flat.Length();
        if (d > SightRange) return false;
        if (d > 20f)
        {
            var f = CameraForward;
            var ahead = new Vector2(f.X, f.Z);
            // The picture's half width is about 46 degrees; a roof a little past the edge is still seen.
            if (ahead.LengthSquared() > 1e-6f && Vector2.Dot(Vector2.Normalize(ahead), flat / d) < 0.5f) return false;
        }
        if (rt.Physics.Raycast(new Vector3(x, 400f, z), -Axes.Up, 800f, environment, out var hit)) height = hit.Point.Y;
        return true;
    }

    /// <summary>The ground or roof under the hero.</summary>
    public float SurfaceUnderHero()
    {
        TrySurfaceAt(Hero.X, Hero.Z, out float h);
        return h;
    }

    /// <summary>A wall stands between the hero and <paramref name="to"/> at waist height, as far as the eye reaches.</summary>
    public bool WallAhead(Vector3 to)
    {
        var a = Hero + new Vector3(0, 1f, 0);
        var d = new Vector3(to.X, a.Y, to.Z) - a;
        float length = MathF.Min(d.Length(), SightRange);
        return length > 0.5f && rt.Physics.Raycast(a, Vector3.Normalize(d), length, environment);
    }

    /// <summary>
    /// Nothing of the city stands between the hero's chest and <paramref name="point"/>, nor half a
    /// metre to either side of that line, as far as the eye reaches: a clear shot.
    /// </summary>
    public bool ClearFromHero(Vector3 point)
    {
        var chest = Hero + new Vector3(0, 1.3f, 0);
        var d = point - chest;
        float length = d.Length();
        if (length < 0.1f || length > SightRange) return true;
        var dir = d / length;
        var side = Vector3.Cross(dir, Axes.Up);
        side = side.LengthSquared() > 1e-6f ? Vector3.Normalize(side) * 0.5f : Vector3.Zero;
        for (int i = -1; i <= 1; i++)
            if (rt.Physics.Raycast(chest + side * i, dir, length, environment)) return false;
        return true;
    }

    // ---- each frame ----------------------------------------------------------------------------

    /// <summary>Looks at the screen. Call once a frame, before deciding.</summary>
    public void Update()
    {
        FindParts();
        ReadHero();
        ReadHud();
        if (rt.Time.Time - gatheredAt >= RegatherSeconds) Gather();
        nowCount = 0;
        if (HasHero && HasCamera)
        {
            LookAtThePicture();
            ForgetEmptyPlaces();
            // A dot inside the map gives a place; a dot on the rim the way, and the thing's arrow
            // how far; an arrow alone a rough way.
            LookAtTheMap(rim: false);
            LookAtTheMap(rim: true);
            LookAtTheArrows();
            Remember();
        }
        Keep();
    }

    private void FindParts()
    {
        if (heroObject is not { IsDestroyed: false })
        {
            heroObject = rt.FindWithTag("Player");
            flight = heroObject?.GetComponent<FlyBehaviour>();
            combat = heroObject?.GetComponent<PlayerCombatUnit>();
            slam = heroObject?.GetComponent<SlamLanding>();
            slams = slam?.Slams ?? 0;
            hasLastHero = false;
        }
        if (orbit is not { IsDestroyed: false }) orbit = rt.FindFirst<OrbitCamera>();
        if (camera is not { IsLive: true, IsMain: true }) camera = CameraView.FindMain(rt);
        if (minimap is not { IsDestroyed: false }) minimap = rt.FindFirst<MinimapView>();
        if (arrows is not { IsDestroyed: false }) arrows = rt.FindFirst<OffscreenMarkers>();
    }

    private void ReadHero()
    {
        if (heroObject is null) return;
        var p = heroObject.Transform.Position;
        float dt = rt.Time.FrameDeltaTime;
        HeroStep = 0f;
        if (hasLastHero && dt > 0f)
        {
            var step = p - lastHero;
            float length = step.Length();
            if (length < 5f)
            {
                HeroStep = length;
                HeroVelocity = step / dt;
            }
        }
        lastHero = p;
        hasLastHero = true;
        Hero = p;
        var facing = heroObject.Transform.Forward;
        facing.Y = 0f;
        if (facing.LengthSquared() > 1e-8f) HeroFacing = Vector3.Normalize(facing);
        if (slam is not null && slam.Slams != slams)
        {
            slams = slam.Slams;
            LastSlamAt = rt.Time.Time;
        }
    }

    private void ReadHud()
    {
        FlyOffered = screen.Shows("FlyButton", out _);
        if (screen.Reads("CashLabel", out var cash) && !ReferenceEquals(cash, cashText))
        {
            cashText = cash;
            var span = cash.AsSpan();
            int slash = span.IndexOf('/');
            if (slash > 0
                && int.TryParse(span[..slash].Trim(), NumberStyles.Integer, Inv, out int got)
                && int.TryParse(span[(slash + 1)..].Trim(), NumberStyles.Integer, Inv, out int of))
            {
                Cash = got;
                CashTarget = of;
            }
        }
        if (screen.Reads("HealthText", out var health) && !ReferenceEquals(health, healthText))
        {
            healthText = health;
            if (int.TryParse(health.AsSpan().Trim(), NumberStyles.Integer, Inv, out int h))
            {
                HeroHealth = h;
                HeroHealthFull = Math.Max(HeroHealthFull, h);
            }
        }
    }

    // ---- the picture ---------------------------------------------------------------------------

    private void LookAtThePicture()
    {
        var cam = camera!;
        var eye = cam.Transform.Position;
        var canvas = rt.UI.Canvas;
        var area = canvas.Rect;
        float perMetre = canvas.Size.Y / (2f * MathF.Tan(cam.ClampedFieldOfView * 0.5f * Angles.Deg2Rad));
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            c.InSight = false;
            c.Slot = -1;
            candidates[i] = c;
            var o = c.Object;
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var foot = o.Transform.Position;
            var mid = foot + new Vector3(0, c.Mid, 0);
            float d = Vector3.Distance(eye, mid);
            if (d > SightRange || c.Size * perMetre / MathF.Max(d, 0.1f) < MinPixels) continue;
            if (!OnScreen(cam, canvas, area, mid, eye, d) && !OnScreen(cam, canvas, area, foot + new Vector3(0, c.Top, 0), eye, -1f)) continue;

            var s = new Sighting { Kind = c.Kind, By = SeenBy.Sight, Position = foot, Key = o, Bar = -1f };
            if (c.Brain is { } brain)
            {
                s.Down = brain.Death;
                c.Flash ??= o.GetComponent<HitFlash>();
            }
            if (c.Unit is { } unit)
            {
                s.Down = unit.isDead;
                c.Flash ??= o.GetComponent<HitFlash>();
            }
            s.Flashing = c.Flash is { IsFlashing: true };
            if (c.Brain is not null || c.Unit is not null)
            {
                // The bar over an engaged fighter's head, as drawn.
                c.Bar ??= o.GetComponent<HealthBar>();
                if (c.Bar is { Engaged: true } bar) s.Bar = bar.Fraction;
            }
            c.InSight = true;
            candidates[i] = c;
            Add(s);
        }
    }

    /// <summary>The point is in the picture and nothing of the city stands between it and the eye.</summary>
    private bool OnScreen(CameraView cam, UiCanvas canvas, RectF area, Vector3 point, Vector3 eye, float distance)
    {
        if (!cam.WorldToScreen(point, canvas, out var p) || !area.Contains(p)) return false;
        var to = point - eye;
        if (distance < 0f) distance = to.Length();
        if (distance < 0.5f) return true;
        // A building in the way hides it; a hit just short of the point is its own footing.
        return !rt.Physics.Raycast(eye, to / distance, distance - 0.6f, environment);
    }

    // ---- the minimap ---------------------------------------------------------------------------

    private void LookAtTheMap(bool rim)
    {
        var map = minimap;
        if (map is null || !map.Owner.ActiveInHierarchy || map.Owner.GetComponent<UiRect>() is not { } panel) return;
        var size = panel.Size;
        float half = MathF.Min(size.X, size.Y) * 0.5f;
        float scale = half / MathF.Max(map.WorldRadius, 1e-3f);
        var up = new Vector2(0f, -1f);
        if (map.HeadingUp)
        {
            var f = CameraForward;
            var flat = new Vector2(f.X, f.Z);
            if (flat.LengthSquared() > 1e-8f) up = Vector2.Normalize(flat);
        }
        var right = new Vector2(-up.Y, up.X);
        var dots = map.Dots;
        for (int d = 0; d < dots.Count; d++)
        {
            var dot = dots[d];
            if (dot.OnRim != rim || !markerIndex.TryGetValue(dot.Marker, out int i)) continue;
            var c = candidates[i];
            if (c.InSight || c.Object.IsDestroyed) continue;
            var kind = DotKind(dot.Marker.Color);
            if (kind is null) continue;
            // The canvas's y runs down; the map's up is the camera's heading.
            var onMap = new Vector2(dot.Position.X, -dot.Position.Y) / scale;
            var world = right * onMap.X + up * onMap.Y;
            var s = new Sighting { Kind = kind.Value, Key = c.Object, Bar = -1f };
            if (dot.OnRim && world.LengthSquared() > 1e-6f)
            {
                var dir = Vector2.Normalize(world) * MathF.Max(BearingReach, map.WorldRadius);
                s.By = SeenBy.Bearing;
                s.Position = Hero + new Vector3(dir.X, 0, dir.Y);
            }
            else
            {
                s.By = SeenBy.Map;
                float x = Hero.X + world.X, z = Hero.Z + world.Y;
                s.Position = new Vector3(x, TrySurfaceAt(x, z, out float y) ? y : Hero.Y, z);
            }
            Recall(ref s);
            c.InSight = true;
            c.Slot = nowCount;
            candidates[i] = c;
            Add(s);
        }
    }

    /// <summary>A dot or arrow of something seen before is that thing: its look told what it is.</summary>
    private void Recall(ref Sighting s)
    {
        int m = MemoryIndex(s.Key);
        if (m < 0) return;
        s.Kind = memory[m].Kind;
        if (s.By is SeenBy.Bearing or SeenBy.Arrow)
        {
            s.By = SeenBy.Memory;
            s.Position = memory[m].Position;
            s.Age = (float)(rt.Time.Time - memorySeen[m]);
        }
    }

    /// <summary>A dot's colour as the map's legend names it; null for colours the bot does not go for.</summary>
    private Seen? DotKind(Color c)
    {
        if (Near(c, MinimapMarker.ColorOf(MinimapIcon.Enemy, rt.Options.Palette))) return Seen.EnemyDot;
        if (Near(c, MinimapMarker.ColorOf(MinimapIcon.Objective, rt.Options.Palette))) return Seen.ObjectiveDot;
        if (Near(c, MinimapMarker.ColorOf(MinimapIcon.Pickup, rt.Options.Palette))) return Seen.PickupDot;
        if (Near(c, MinimapMarker.ColorOf(MinimapIcon.Friend, rt.Options.Palette))) return Seen.FriendDot;
        // The hospital's dot is white.
        if (c.R > 0.95f && c.G > 0.95f && c.B > 0.95f) return Seen.Hospital;
        return null;
    }

    private static bool Near(Color a, Color b) =>
        MathF.Abs(a.R - b.R) < 0.05f && MathF.Abs(a.G - b.G) < 0.05f && MathF.Abs(a.B - b.B) < 0.05f;

    // ---- the edge arrows -----------------------------------------------------------------------

    private void LookAtTheArrows()
    {
        var marks = arrows;
        if (marks is null || !marks.IsLive) return;
        var canvas = rt.UI.Canvas;
        float halfWidth = canvas.Size.X * 0.5f, halfHeight = canvas.Size.Y * 0.5f;
        float tanHalf = MathF.Tan(camera!.ClampedFieldOfView * 0.5f * Angles.Deg2Rad) * canvas.Size.X / canvas.Size.Y;
        var f = CameraForward;
        var ahead = new Vector2(f.X, f.Z);
        ahead = ahead.LengthSquared() > 1e-8f ? Vector2.Normalize(ahead) : new Vector2(0f, -1f);
        var side = new Vector2(-ahead.Y, ahead.X);
        var shown = marks.Shown;
        for (int k = 0; k < shown.Count; k++)
        {
            var arrow = shown[k];
            if (!objectIndex.TryGetValue(arrow.Nearest.Owner, out int i)) continue;
            var c = candidates[i];
            if (c.Object.IsDestroyed) continue;
            if (c.InSight)
            {
                // Its dot on the rim gives the way; the badge says how far.
                if (c.Slot >= 0 && c.Slot < nowCount && ReferenceEquals(now[c.Slot].Key, c.Object) && now[c.Slot].By == SeenBy.Bearing && arrow.Metres > 0)
                {
                    ref var onRim = ref now[c.Slot];
                    var way = new Vector2(onRim.Position.X - Hero.X, onRim.Position.Z - Hero.Z);
                    if (way.LengthSquared() > 1e-6f)
                    {
                        way = Vector2.Normalize(way) * arrow.Metres;
                        onRim.Position = new Vector3(Hero.X + way.X, onRim.Position.Y, Hero.Z + way.Y);
                        onRim.By = SeenBy.Arrow;
                    }
                    onRim.Kind = ArrowKind(marks, arrow.Kind);
                }
                continue;
            }
            // Where the arrow points from the middle of the screen, carried out to the screen's edge.
            float a = arrow.Angle * Angles.Deg2Rad;
            var pointing = new Vector2(MathF.Cos(a), MathF.Sin(a));
            float reach = MathF.Min(MathF.Abs(pointing.X) > 1e-6f ? halfWidth / MathF.Abs(pointing.X) : float.MaxValue,
                MathF.Abs(pointing.Y) > 1e-6f ? halfHeight / MathF.Abs(pointing.Y) : float.MaxValue);
            float x = pointing.X * reach;
            Vector2 dir;
            // Pointing down from the middle says behind while walking; in the air it may say below.
            if (pointing.Y > 0.9f && !Flying) dir = -ahead;
            else
            {
                float turn = MathF.Atan(Math.Clamp(x / halfWidth, -1f, 1f) * tanHalf);
                dir = ahead * MathF.Cos(turn) + side * MathF.Sin(turn);
            }
            // Its badge says how far.
            float metres = arrow.Metres > 0 ? arrow.Metres : BearingReach;
            // The screen's edge says only roughly which way: a bearing, however far the badge says.
            var s = new Sighting
            {
                Kind = ArrowKind(marks, arrow.Kind), By = SeenBy.Bearing,
                Position = Hero + new Vector3(dir.X * metres, 0, dir.Y * metres), Key = c.Object, Bar = -1f,
            };
            Recall(ref s);
            c.InSight = true;
            candidates[i] = c;
            Add(s);
        }
    }

    /// <summary>What an arrow's badge shows, as the legend names it.</summary>
    private static Seen ArrowKind(OffscreenMarkers marks, int kind)
    {
        var styles = marks.Styles;
        var icon = styles.Length == 0 ? UiIcon.None : styles[kind >= 0 && kind < styles.Length ? kind : 0].Icon;
        return icon switch
        {
            UiIcon.Person => Seen.Injured,
            UiIcon.Hospital => Seen.Hospital,
            UiIcon.Ring => Seen.Ring,
            UiIcon.Flag => Seen.Checkpoint,
            UiIcon.Bolt => Seen.Soldier,
            _ => Seen.ObjectiveDot,
        };
    }

    // ---- memory --------------------------------------------------------------------------------

    private void Remember()
    {
        double t = rt.Time.Time;
        // What is in sight now is remembered as it is now.
        for (int i = 0; i < nowCount; i++)
        {
            ref var s = ref now[i];
            if (s.By != SeenBy.Sight || s.Down) continue;
            int m = MemoryIndex(s.Key);
            if (m < 0)
            {
                if (memoryCount == memory.Length)
                {
                    Array.Resize(ref memory, memory.Length * 2);
                    Array.Resize(ref memorySeen, memorySeen.Length * 2);
                }
                m = memoryCount++;
            }
            memory[m] = s;
            memory[m].By = SeenBy.Memory;
            memorySeen[m] = t;
        }
        for (int i = memoryCount - 1; i >= 0; i--)
        {
            ref var m = ref memory[i];
            float age = (float)(t - memorySeen[i]);
            if (age > MemorySeconds || Sees(m.Key, out bool down) && down)
            {
                RemoveMemory(i);
                continue;
            }
            if (age <= 0f || Sees(m.Key, out _)) continue;
            m.Age = age;
            Add(m);
        }
    }

    /// <summary>
    /// Memories whose place is in plain sight, close, with nothing there: gone. Before the map and
    /// the arrows are read, so a dot of the thing is not taken for where it was.
    /// </summary>
    private void ForgetEmptyPlaces()
    {
        for (int i = memoryCount - 1; i >= 0; i--)
        {
            ref var m = ref memory[i];
            if (Sees(m.Key, out _)) continue;
            if (Vector3.Distance(m.Position, Hero) < 25f && PlaceInSight(m.Position)) RemoveMemory(i);
        }
    }

    private bool Sees(object key, out bool down)
    {
        for (int i = 0; i < nowCount; i++)
            if (ReferenceEquals(now[i].Key, key))
            {
                down = now[i].Down;
                return true;
            }
        down = false;
        return false;
    }

    private bool PlaceInSight(Vector3 foot)
    {
        var cam = camera!;
        var canvas = rt.UI.Canvas;
        var eye = cam.Transform.Position;
        return OnScreen(cam, canvas, canvas.Rect, foot + new Vector3(0, 1f, 0), eye, -1f);
    }

    private int MemoryIndex(object key)
    {
        for (int i = 0; i < memoryCount; i++)
            if (ReferenceEquals(memory[i].Key, key)) return i;
        return -1;
    }

    private void RemoveMemory(int i)
    {
        memoryCount--;
        memory[i] = memory[memoryCount];
        memorySeen[i] = memorySeen[memoryCount];
        memory[memoryCount] = default;
    }

    private void Add(in Sighting s)
    {
        if (nowCount == now.Length) Array.Resize(ref now, now.Length * 2);
        now[nowCount++] = s;
    }

    /// <summary>Keeps this frame's sightings for a late look.</summary>
    private void Keep()
    {
        if (Delay <= 0f) return;
        int slot = historyNext;
        historyNext = (historyNext + 1) % HistorySlots;
        if (history[slot].Length < nowCount) history[slot] = new Sighting[now.Length];
        Array.Copy(now, history[slot], nowCount);
        Array.Clear(history[slot], nowCount, history[slot].Length - nowCount);
        historyCount[slot] = nowCount;
        historyTime[slot] = rt.Time.Time;
    }

    // ---- what can be told apart ----------------------------------------------------------------

    private struct Candidate
    {
        public SceneObject Object;
        public Seen Kind;

        /// <summary>Metres above the foot of the point looked at, of its top, and its height.</summary>
        public float Mid, Top, Size;

        public StreetBrain? Brain;
        public EnemyAIN? Unit;
        public HitFlash? Flash;
        public HealthBar? Bar;
        public bool InSight;

        /// <summary>Where this frame's sighting of it sits among the sightings.</summary>
        public int Slot;
    }

    /// <summary>The figures and objects a player could pick out of the picture, found again now and then as they come and go.</summary>
    private void Gather()
    {
        gatheredAt = rt.Time.Time;
        candidates.Clear();
        markerIndex.Clear();
        objectIndex.Clear();
        Fill(gangsters, includeInactive: true);
        foreach (var g in gangsters) AddCandidate(g.Owner, Seen.Gangster, 0.9f, 1.8f, 1.8f, brain: g);
        Fill(police, includeInactive: true);
        foreach (var p in police) AddCandidate(p.Owner, Seen.Police, 0.9f, 1.8f, 1.8f, brain: p);
        Fill(soldiers, includeInactive: true);
        foreach (var s in soldiers) AddCandidate(s.Owner, Seen.Soldier, 0.9f, 1.8f, 1.8f, unit: s);
        Fill(hospitals, includeInactive: true);
        foreach (var h in hospitals) AddCandidate(h.Owner, Seen.Hospital, 1.5f, 6f, 6f);
        Fill(rings, includeInactive: true);
        foreach (var r in rings) AddCandidate(r.Owner, Seen.Ring, 1.7f, 3.2f, 3f);
        // The light pillar stands 40 m tall: seen from across the city.
        Fill(checkpoints, includeInactive: true);
        foreach (var c in checkpoints) AddCandidate(c.Owner, Seen.Checkpoint, 1.5f, 40f, 3f);
        Fill(packs, includeInactive: true);
        foreach (var p in packs) AddCandidate(p.Owner, Seen.HealthPack, 0.8f, 1f, 0.6f);
        tagged.Clear();
        rt.FindAllWithTag("Rescue", tagged);
        foreach (var o in tagged) AddCandidate(o, Seen.Injured, 0.4f, 1.6f, 1.2f);
        tagged.Clear();
        rt.FindAllWithTag("Money", tagged);
        foreach (var o in tagged) AddCandidate(o, Seen.Cash, 0.75f, 1f, 0.6f);
    }

    private void AddCandidate(SceneObject o, Seen kind, float mid, float top, float size, StreetBrain? brain = null, EnemyAIN? unit = null)
    {
        if (o.IsDestroyed) return;
        var marker = o.GetComponent<MinimapMarker>();
        if (marker is not null) markerIndex[marker] = candidates.Count;
        objectIndex[o] = candidates.Count;
        candidates.Add(new Candidate
        {
            Object = o, Kind = kind, Mid = mid, Top = top, Size = size, Brain = brain, Unit = unit,
            Flash = o.GetComponent<HitFlash>(), Bar = o.GetComponent<HealthBar>(),
        });
    }

    private void Fill<T>(List<T> list, bool includeInactive) where T : class
    {
        list.Clear();
        rt.FindAll(list, includeInactive);
    }
}
