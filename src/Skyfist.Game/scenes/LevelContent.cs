using System.Numerics;
using Skyfist.Engine.App;
using Skyfist.Engine.Audio;
using Skyfist.Engine.Core;
using Skyfist.Engine.Navigation;
using Skyfist.Engine.Physics;
using Skyfist.Engine.Rendering;
using Skyfist.Engine.UI;
using Skyfist.Game.Cityscape;
using Skyfist.Game.Content;
using Skyfist.Game.Effects;
using Skyfist.Game.Enemies;
using Skyfist.Game.Level;
using Skyfist.Game.Missions;
using Skyfist.Game.Platform.Combat;
using Skyfist.Game.Platform.Minimap;
using Skyfist.Game.Player;
using Skyfist.Game.Sound;
using Skyfist.Game.UI;
using Skyfist.Game.World;
using static Skyfist.Game.Content.Shapes;
using static Skyfist.Game.UI.UiKit;

namespace Skyfist.Game.Scenes;

/// <summary>
/// Fills the level roots L1 to L20 from their data files: enemies, injured people, hospitals, rings,
/// checkpoints, cash, health and water, each root's hidden stages, and the hero's pickup sensor.
/// </summary>
public static class LevelContent
{
    /// <summary>Pickup triggers live here; only the hero's pickup sensor meets them.</summary>
    public const string ObjectiveLayer = "Objective";

    /// <summary>The hero's pickup sensor, tagged "Player" like the hero.</summary>
    public const string SensorLayer = "PickupSensor";

    /// <summary>
    /// Half the hero's height of 1.8: centred 0.9 above the feet, the sphere covers the body from 0
    /// to 1.8.
    /// </summary>
    public const float SensorRadius = 0.9f;

    /// <summary>
    /// Used when a street enemy's item gives no health of its own; a value in the data wins over
    /// both defaults.
    /// </summary>
    public const int GangsterHealth = 9;
    public const int PoliceHealth = 12;

    /// <summary>What a soldier's rifle-butt blow and bayonet thrust take off the hero's health.</summary>
    public const int SoldierButtDamage = 10, SoldierThrustDamage = 15;

    /// <summary>The hero's side: the pickup sensor with its rescue, the carried figure, the cash pickup a police officer drops.</summary>
    public sealed record Kit(SceneObject Sensor, Rescue Rescue, SceneObject Carried, SceneObject CashTemplate);

    /// <summary>What one root's data became.</summary>
    public sealed record RootContent(int Root, IReadOnlyList<SceneObject> Hospitals, IReadOnlyList<SceneObject> Flares, int StreetEnemies,
        IReadOnlyDictionary<string, (SceneObject Group, SceneObject Panel)> Stages);

    /// <summary>
    /// Throws when the HUD or a level root is missing. The kit has to come before the loop, because
    /// hospitals and police officers are handed its carried figure and cash template while they are
    /// built.
    /// </summary>
    public static Kit Build(Runtime rt, GamePlay gp, SceneObject hero)
    {
        SetUpLayers(rt.Physics);
        rt.CreateObject("CityNavigation").AddComponent<CityNavigation>();

        var hud = gp.GamePnl ?? throw new InvalidOperationException("the HUD is built before the level content");
        var kit = HeroKit(rt, hero, hud);

        int level = rt.Store.GetInt(StoreKeys.LevelNumber);
        // The row may be null. Every root is still built then, but nothing counts as shown: the
        // rescue gets no hospitals, the enemy total is 0 and the camera keeps its rotation.
        var row = LevelTable.Row(level);
        var shown = new List<RootContent>();
        // The city stands already: the content finds its streets and roofs.
        var surface = new CitySurface(rt);
        for (int i = 1; i <= LevelData.RootCount; i++)
        {
            var root = gp.LevelRoot(i) ?? throw new InvalidOperationException($"level root L{i} is missing");
            var data = LevelData.Root(i);
            // Each root names its own start point through Anchor; the people in it are turned
            // towards that point.
            var content = BuildRoot(rt, root, data, gp.PlayerPoints[data.Anchor].Transform, surface, hud, kit);
            // IndexOf gives -1 for a root the row does not list. With a row of 3 and 5, root 4 is
            // built like the others but its hospitals, flares and enemies stay out of the wiring
            // below.
            if (row is not null && Array.IndexOf(row.Roots, i) >= 0) shown.Add(content);
        }
        // Waits for the whole loop, since the first three hospitals and flares are picked across
        // all shown roots. They come in ascending root number, not in the order the row lists
        // them.
        WireRescue(kit.Rescue, shown);
        // Counts street gangsters and police, those in still hidden stages included. Tactical
        // soldiers are not part of this sum.
        gp.TotalEnemy = shown.Sum(c => c.StreetEnemies);

        // The content lies ahead of the start point: the camera starts looking that way, behind the hero.
        if (row is not null && gp.tpsooo is not null)
            gp.tpsooo.Transform.Rotation = gp.PlayerPoints[row.StartPoint].Transform.Rotation;
        return kit;
    }

    /// <summary>The hero's rescue serves the hospitals of the roots a level shows, three at most, and hides the flares of the first three injured people.</summary>
    public static void WireRescue(Rescue rescue, IEnumerable<RootContent> shown)
    {
        // Flattened in the order of the roots and, within a root, in build order: the root's own
        // items first, then those of its stages. That order decides which hospital lands in which
        // field.
        var hospitals = shown.SelectMany(c => c.Hospitals).ToList();
        var flares = shown.SelectMany(c => c.Flares).ToList();
        // ElementAtOrDefault gives null past the end, so a level with one hospital sets the first
        // field and clears the other two, and a fourth hospital is passed over.
        rescue.hospital = hospitals.ElementAtOrDefault(0);
        rescue.hospital2 = hospitals.ElementAtOrDefault(1);
        rescue.hospital3 = hospitals.ElementAtOrDefault(2);
        rescue.Particles = flares.ElementAtOrDefault(0);
        rescue.particle9 = flares.ElementAtOrDefault(1);
        rescue.particle17 = flares.ElementAtOrDefault(2);
    }

    /// <summary>Builds one root's items and its hidden stages, placed from <paramref name="anchor"/>.</summary>
    public static RootContent BuildRoot(Runtime rt, SceneObject root, LevelRootData data, Transform anchor, CitySurface surface, SceneObject hud, Kit kit)
    {
        var builder = new RootBuilder(rt, root, data, anchor, surface, hud, kit.Carried, kit.CashTemplate);
        // Must run before the results are read: StreetEnemies is copied as a number at that
        // moment, while the lists and the stage map are the builder's own objects.
        builder.Build();
        return new RootContent(data.Root, builder.Hospitals, builder.Flares, builder.StreetEnemies, builder.Stages);
    }

    /// <summary>Objective triggers and the hero's sensor meet each other and nothing else.</summary>
    public static void SetUpLayers(PhysicsWorld physics)
    {
        int objective = physics.LayerIndex(ObjectiveLayer);
        int sensor = physics.LayerIndex(SensorLayer);
        for (int i = 0; i < 32; i++)
        {
            physics.SetLayerCollision(objective, i, i == sensor);
            physics.SetLayerCollision(sensor, i, i == objective);
        }
    }

    /// <summary>
    /// One sensor on the hero collects everything: a single trigger, so a pickup is met once however
    /// many colliders the hero wears (strike boxes and flight colliders would reach it first).
    /// </summary>
    public static Kit HeroKit(Runtime rt, SceneObject hero, SceneObject hud)
    {
        var sensor = rt.CreateObject("PickupSensor", hero);
        sensor.Tag = "Player";
        sensor.LayerName = SensorLayer;
        var sphere = sensor.AddComponent<SphereCollider>();
        sphere.Radius = SensorRadius;
        sphere.Center = new Vector3(0, HeroBuilder.Height / 2, 0);
        sphere.IsTrigger = true;

        // Over the left shoulder, belly down: turned head-down, then tipped so the head goes behind the
        // hero; the waist rests on the shoulder, the folded body hangs down his back and chest.
        var carried = rt.CreateObject("Injured", hero);
        carried.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        carried.Transform.LocalScale = new Vector3(0.85f);
        carried.Transform.LocalPosition = new Vector3(-0.22f, 1.5f, 0.02f) - Vector3.Transform(new Vector3(0, 0.95f * 0.85f, 0), carried.Transform.LocalRotation);
        var limp = Characters.Injured(carried, seed: 7);
        var hang = carried.AddComponent<Engine.Animation.Animator>();
        hang.Graph = Animations.Carried;
        limp.Renderer.Animator = hang;
        carried.AddComponent<CarryHold>();
        carried.SetActive(false);

        var rescue = sensor.AddComponent<Rescue>();
        rescue.Injured = carried;
        rescue.PickDes = NoticePanel(rt, hud, "PickDes", "Take the injured person to the hospital. Follow the arrow!");

        sensor.AddComponent<Money>().PS = CashBurst().GetComponent<ParticleEffect>();
        return new Kit(sensor, rescue, carried, CashPickup(new SceneObject("CashPickup")));
    }

    /// <summary>A message panel at the top of the HUD, hidden until a mission step shows it.</summary>
    public static SceneObject NoticePanel(Runtime rt, SceneObject hud, string name, string text)
    {
        // Under the countdown and the cash read-out, so it never covers them.
        var panel = Panel(rt, name, hud, new Color(0.06f, 0.08f, 0.14f, 0.8f), At(0.5f, 0, 0, 158, 700, 56));
        // The label stretches over the panel as its child, so hiding or showing the panel takes
        // the text with it.
        Text(rt, name + "Text", panel, text, 24, TextAlign.Center, r => r.Stretch(), new Color(1f, 0.9f, 0.35f));
        panel.AddComponent<Notice>();
        panel.SetActive(false);
        return panel;
    }

    // ---- pickups and objectives -----------------------------------------------------------

    private static SceneObject OnObjectiveLayer(SceneObject o)
    {
        o.LayerName = ObjectiveLayer;
        return o;
    }

    /// <summary>
    /// Adds a collider that reports contact without blocking, so the hero passes through. Callers
    /// set size and centre on the returned collider.
    /// </summary>
    private static T Trigger<T>(SceneObject o) where T : Collider, new()
    {
        var c = o.AddComponent<T>();
        c.IsTrigger = true;
        return c;
    }

    /// <summary>A bundle of banknotes: tagged "Money", a trigger, a green dot, spinning above the ground.</summary>
    public static SceneObject CashPickup(SceneObject o)
    {
        // Dresses whatever object it is given, so a bundle placed in a level and the template
        // dropped by police behave alike.
        o.Tag = "Money";
        OnObjectiveLayer(o);
        var box = Trigger<BoxCollider>(o);
        // Much larger than the notes, to be easy to catch: 2 high around a centre at 0.5, it runs
        // from 0.5 below the ground to 1.5 above it.
        box.Size = new Vector3(1.2f, 2f, 1.2f);
        box.Center = new Vector3(0, 0.5f, 0);
        o.AddComponent<MinimapMarker>().Icon = MinimapIcon.Pickup;
        var look = Child(o, "Notes", new Vector3(0, 0.75f, 0));
        Mesh(look, Primitive.Box, new Vector3(0.55f, 0.22f, 0.32f), new Color(0.25f, 0.7f, 0.3f));
        // The band is 0.02 taller and deeper than the notes, so it stands out by 0.01 on each
        // side; at equal size the faces would coincide and flicker.
        Mesh(Child(look, "Band", Vector3.Zero), Primitive.Box, new Vector3(0.12f, 0.24f, 0.34f), new Color(0.95f, 0.8f, 0.2f));
        look.AddComponent<Turntable>().AsPickup();
        return o;
    }

    /// <summary>The gold burst of a collected pickup.</summary>
    public static SceneObject CashBurst()
    {
        var o = new SceneObject("CashBurst");
        EffectTemplates.Particles(o, 24, 0.7f, 3.5f, 80f, new Color(1f, 0.88f, 0.2f), 0.16f, 0.05f,
            fadeTo: new Color(0.3f, 0.9f, 0.35f, 0f)).GravityScale = 0.5f;
        return o;
    }

    private static ParticleEffect Glow(SceneObject o, Color color, float height, float radius)
    {
        // The speed is the height divided by the 1.4 second life, so a particle climbs about the
        // asked height before it fades: for 3 it rises at 2.14 a second, and 2.14 times 1.4 is 3.
        var p = EffectTemplates.Particles(o, 64, 1.4f, height / 1.4f, 8f, color, 0.22f, 0.08f, rate: 14f);
        p.EmitRadius = radius;
        return p;
    }

    /// <summary>Builds one root's items and hidden stages.</summary>
    private sealed class RootBuilder
    {
        private readonly Runtime rt;
        private readonly SceneObject root;
        private readonly LevelRootData data;
        private readonly Vector3 start;
        private readonly Func<float, float, float> surfaceAt;
        private readonly SceneObject hud;
        private readonly SceneObject carried;
        private readonly SceneObject cashTemplate;
        private readonly Dictionary<string, (SceneObject Group, SceneObject Panel)> stages = new();
        private readonly List<(Rings Ring, RingLook Look)> route = new();
        private SceneObject? ringBurst;
        private (int Level, int Score)[]? stagePairs;

        public IReadOnlyDictionary<string, (SceneObject Group, SceneObject Panel)> Stages => stages;
        /// <summary>
        /// Picks the looks of the characters. It grows by one for each item of whatever kind, so
        /// the same data gives the same faces, and an item inserted in the data shifts the seeds of
        /// those after it.
        /// </summary>
        private int seed;

        public readonly List<SceneObject> Hospitals = new();
        public readonly List<SceneObject> Flares = new();
        public int StreetEnemies;

        public RootBuilder(Runtime rt, SceneObject root, LevelRootData data, Transform anchor, CitySurface surface, SceneObject hud, SceneObject carried, SceneObject cashTemplate)
        {
            this.rt = rt;
            this.root = root;
            this.data = data;
            start = anchor.Position;
            surfaceAt = surface.HeightAt;
            this.hud = hud;
            this.carried = carried;
            this.cashTemplate = cashTemplate;
            // Add counts up before it builds, so root 2 starts from 62 and its first item uses 63.
            seed = data.Root * 31;
        }

        public void Build()
        {
            foreach (var s in data.Stages)
            {
                var group = rt.CreateObject("Stage " + s.Name, root);
                group.SetActive(false);
                var panel = NoticePanel(rt, hud, $"L{data.Root} {s.Name}", s.Panel);
                stages.Add(s.Name, (group, panel));
            }
            foreach (var item in data.Items) Add(item, root);
            foreach (var s in data.Stages)
                foreach (var item in s.Items) Add(item, stages[s.Name].Group);
            if (route.Count == 0) return;
            // Flown in the order the data lists them.
            var r = rt.CreateObject("RingRoute", root).AddComponent<RingRoute>();
            r.Route = route.Select(p => p.Ring).ToArray();
            r.Looks = route.Select(p => (RingLook?)p.Look).ToArray();
        }

        /// <summary>
        /// Looks up the stage an item opens. Without one it returns two nulls, which callers pass
        /// on or replace; a name that matches no stage throws here, so a misspelling stops the
        /// build instead of leaving a mission that cannot go on.
        /// </summary>
        private (SceneObject? Group, SceneObject? Panel) Reveal(LevelItem item)
        {
            if (item.Reveals is null) return (null, null);
            if (!stages.TryGetValue(item.Reveals, out var s))
                throw new InvalidDataException($"L{data.Root}: {item.Kind} reveals unknown stage '{item.Reveals}'");
            return s;
        }

        private SceneObject Place(string name, LevelItem item, SceneObject parent)
        {
            var o = rt.CreateObject(name, parent);
            // Sets the world position, not the local one, so the parent's own place does not shift
            // the item. Turn is in degrees about the vertical axis.
            o.Transform.Position = LevelData.Place(item, surfaceAt);
            o.Transform.Rotation = Angles.FromEulerDegrees(0, item.Turn, 0);
            return o;
        }

        /// <summary>People stand facing the start point, where the hero comes from.</summary>
        private void FaceStart(SceneObject o)
        {
            var to = start - o.Transform.Position;
            // Height is dropped so that a person on a roof turns towards the start without leaning
            // down to it.
            to.Y = 0;
            // A squared length of 1e-6 is a distance of 0.001. Closer than that there is no
            // direction to look along, and the item keeps the Turn that Place gave it.
            if (to.LengthSquared() > 1e-6f) o.Transform.Rotation = Angles.LookRotation(to, Axes.Up);
        }

        /// <summary>
        /// Builds one item under the given parent, either the root or a stage's hidden group. A
        /// kind without a case throws with the root's number, so new kinds need a case here.
        /// </summary>
        private void Add(LevelItem item, SceneObject parent)
        {
            seed++;
            switch (item.Kind)
            {
                case ContentKind.Gangster: StreetEnemy<EnemyAI>(item, parent, "Gangster"); break;
                case ContentKind.Police: StreetEnemy<PoliceMan>(item, parent, "Police"); break;
                case ContentKind.Tactical: Tactical(item, parent); break;
                case ContentKind.Injured: Injured(item, parent); break;
                case ContentKind.Hospital: HospitalZone(item, parent); break;
                case ContentKind.Ring: Ring(item, parent); break;
                case ContentKind.Checkpoint: Checkpoint(item, parent); break;
                case ContentKind.Cash: CashPickup(Place("Cash", item, parent)); break;
                case ContentKind.Health: HealthPickup(item, parent); break;
                case ContentKind.Water: WaterZone(item, parent); break;
                case ContentKind.Beacon: Beacon(item, parent); break;
                default: throw new InvalidDataException($"L{data.Root}: cannot build {item.Kind}");
            }
        }

        private void StreetEnemy<T>(LevelItem item, SceneObject parent, string name) where T : StreetBrain, new()
        {
            var o = Place(name, item, parent);
            FaceStart(o);
            o.Tag = "Enemy";
            o.Layer = Layers.Enemy;
            bool police = typeof(T) == typeof(PoliceMan);
            if (police) Characters.PoliceOfficer(o, seed);
            else Characters.StreetGangster(o, seed, boss: item.Health >= LevelMission.BossHealth);
            HitFeedback.FlashOf(o);
            // Its health bar too: added in play, it would make the animator find its event receivers again at each blow.
            HealthBar.Of(o);

            // Walked by its agent, not pushed about: the body only keeps the hero out.
            var body = o.AddComponent<RigidBody>();
            body.IsKinematic = true;
            body.UseGravity = false;
            body.FreezeRotation = true;
            var capsule = o.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.35f;
            capsule.Height = 1.8f;
            capsule.Center = new Vector3(0, 0.9f, 0);
            var agent = o.AddComponent<NavAgent>();
            agent.Speed = 0f; // stands until the hero comes near
            agent.Acceleration = 20f;
            agent.StoppingDistance = 0.5f;
            agent.AngularSpeed = 540f;
            // Room of its own, so a gang spreads round the hero instead of standing in one body.
            agent.Radius = 0.45f;
            var source = o.AddComponent<AudioSource>();
            source.Spatial = true;
            // Grunts sit under the blows that cause them.
            source.Volume = 0.7f;
            o.AddComponent<MinimapMarker>().Icon = police ? MinimapIcon.Friend : MinimapIcon.Enemy;
            if (police) Siren(o);

            var brain = o.AddComponent<T>();
            brain.Health = item.Health ?? (police ? PoliceHealth : GangsterHealth);
            brain.Male = !item.Female;
            brain.HitSound = SoundLibrary.Hit;
            brain.HitSoundF = SoundLibrary.Hit;
            brain.DeathSound = SoundLibrary.Death;
            brain.DeathSoundF = SoundLibrary.Death;
            brain.HitAudioSource = source;
            if (police) brain.Money = cashTemplate;
            var gate = new StreetBlow.Gate();
            brain.AttackCollider = [Fist(o, "FistL", -0.22f, gate), Fist(o, "FistR", 0.22f, gate)];
            StreetEnemies++;
        }

        private void Siren(SceneObject officer)
        {
            var source = rt.CreateObject("Siren", officer).AddComponent<AudioSource>();
            source.Clip = SoundLibrary.Get(SoundNames.Siren);
            source.Spatial = true;
            source.MinDistance = PoliceSiren.MinDistance;
            source.MaxDistance = PoliceSiren.MaxDistance;
            source.Volume = PoliceSiren.Volume;
            source.Bus = AudioBus.Ambience;
            officer.AddComponent<PoliceSiren>().Source = source;
        }

        private SceneObject Fist(SceneObject enemy, string name, float side, StreetBlow.Gate gate)
        {
            var fist = rt.CreateObject(name, enemy);
            fist.Layer = Layers.Enemy;
            // Reaches past the hero's side from where the enemy stops to strike (about a metre away).
            fist.Transform.LocalPosition = new Vector3(side, 1.3f, -0.6f);
            // With the centre 0.6 ahead, the fist reaches 0.9 from the enemy's middle, well
            // outside its body of 0.35. At 0.22 to each side the two spheres overlap by 0.08 past
            // the centre line, leaving no gap between them.
            Trigger<SphereCollider>(fist).Radius = 0.3f;
            fist.AddComponent<TriggerEnter>();
            fist.AddComponent<StreetBlow>().Shared = gate;
            // Starts switched off, so that merely touching an enemy is no blow; the brain holds
            // both fists in AttackCollider.
            fist.SetActive(false);
            return fist;
        }

        private void Tactical(LevelItem item, SceneObject parent)
        {
            var o = Place("Soldier", item, parent);
            FaceStart(o);
            o.Tag = "Enemy";
            o.Layer = Layers.Enemy;
            var look = Characters.TacticalEnemy(o, seed);
            HitFeedback.FlashOf(o);
            HealthBar.Of(o);
            var body = o.AddComponent<RigidBody>();
            body.Mass = 80f;
            body.FreezeRotation = true;
            var capsule = o.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.4f;
            capsule.Height = 1.8f;
            capsule.Center = new Vector3(0, 0.9f, 0);
            o.AddComponent<UnitAnimatorLink>();
            var health = o.AddComponent<HealthTracker>();
            health.MaxHealth = item.Health ?? 30;
            health.CurrentHealth = health.MaxHealth;
            o.AddComponent<MinimapMarker>().Icon = MinimapIcon.Enemy;
            var unit = o.AddComponent<EnemyAIN>();
            unit.enableAI = true;
            // Rifle blows with a long wind-up, the warning lit on the bayonet all through it.
            unit.attacks =
            [
                new(Animations.TacticalPunch, SoldierButtDamage, Animations.SoldierBlowSeconds, Animations.SoldierBlowHitTime, SfxNames.SoldierStrike),
                new(Animations.TacticalKick, SoldierThrustDamage, Animations.SoldierBlowSeconds, Animations.SoldierBlowHitTime, SfxNames.SoldierStrike),
            ];
            var tell = o.AddComponent<WindUpTell>();
            tell.Glint = look.Renderer.FindPart(Characters.SoldierGlint);
            unit.tell = tell;
            if (item.Tactic is not null)
            {
                if (!Enum.TryParse<ENEMYTACTIC>(item.Tactic, ignoreCase: true, out var tactic))
                    throw new InvalidDataException($"L{data.Root}: unknown tactic '{item.Tactic}'");
                unit.tactic = tactic;
            }
        }

        private void Injured(LevelItem item, SceneObject parent)
        {
            var o = OnObjectiveLayer(Place("InjuredPerson", item, parent));
            o.Tag = "Rescue";
            var box = Trigger<BoxCollider>(o);
            box.Size = new Vector3(2.2f, 1.6f, 2.2f);
            box.Center = new Vector3(0, 0.6f, 0);
            o.AddComponent<MinimapMarker>().Icon = MinimapIcon.Objective;
            o.AddComponent<IndicatorScript>();
            // Lying on the back along the item's facing.
            var body = Child(o, "Body", new Vector3(0, 0.12f, 0.9f));
            body.Transform.LocalRotation = Angles.FromEulerDegrees(-90, 0, 0);
            Characters.Injured(body, seed);

            // A sibling of the injured person, not a child: hiding the person leaves the flare
            // standing, which is why the rescue holds it separately.
            var flare = rt.CreateObject("Flare", parent);
            // The trigger box reaches 1.1 to the side, so at 1.4 the flare stands just outside it,
            // whichever way the person is turned.
            flare.Transform.Position = o.Transform.Position + o.Transform.Right * 1.4f;
            Mesh(flare, Primitive.Cylinder, new Vector3(0.12f, 0.3f, 0.12f), new Color(0.9f, 0.15f, 0.1f), new Vector3(0, 0.15f, 0));
            Glow(flare, new Color(1f, 0.3f, 0.2f, 0.9f), 3f, 0.1f);
            Flares.Add(flare);
        }

        private void HospitalZone(LevelItem item, SceneObject parent)
        {
            var zone = OnObjectiveLayer(Place("Hospital", item, parent));
            var box = Trigger<BoxCollider>(zone);
            box.Size = new Vector3(4f, 3f, 4f);
            box.Center = new Vector3(0, 1.5f, 0);
            var marker = zone.AddComponent<MinimapMarker>();
            marker.Icon = MinimapIcon.Objective;
            marker.Tint = new Color(1f, 1f, 1f);
            marker.KeepOnEdge = true;

            var pad = Child(zone, "Pad", Vector3.Zero);
            Cityscape.HospitalLook.Dress(pad);
            Glow(Child(pad, "Glow", new Vector3(0, 0.1f, 0)), new Color(0.4f, 1f, 0.5f, 0.7f), 2.5f, 1.8f);

            var (group, panel) = Reveal(item);
            var h = zone.AddComponent<Hospital>();
            // The same figure the hero's rescue holds, so both sides of a delivery work on one
            // object.
            h.Injured = carried;
            h.hospital = pad;
            h.Enemy = group;
            // A hospital that reveals a stage shows that stage's panel; one that reveals nothing
            // gets a delivery notice of its own.
            h.DroDes = panel ?? NoticePanel(rt, hud, $"L{data.Root} delivered", "Well done! The patient is safe in hospital.");
            // Shown by the first pick-up, when its own start runs.
            zone.SetActive(false);
            // The position in this list decides which of the rescue's three hospital fields the
            // zone can fill.
            Hospitals.Add(zone);
        }

        private void Ring(LevelItem item, SceneObject parent)
        {
            var o = OnObjectiveLayer(Place("Ring", item, parent));
            const float radius = Rings.Radius, lift = Rings.Lift;
            var box = Trigger<BoxCollider>(o);
            box.Size = new Vector3(2.6f, 2.8f, 0.9f);
            box.Center = new Vector3(0, lift, 0);
            o.AddComponent<MinimapMarker>().Icon = MinimapIcon.Objective;
            if (item.Arrow ?? true) o.AddComponent<IndicatorScript>();
            var look = o.AddComponent<RingLook>();
            // Built in the palette of the level's start; a change in the pause menu shows from the next level.
            look.UsePalette(rt.Options.Palette);
            const int segments = 24;
            const float thick = 0.3f;
            float chord = 2f * radius * MathF.Sin(MathF.PI / segments) + 0.06f;
            // One material per part, so the ring's look can light it up as one.
            look.Band = new Material { Color = look.BandColor };
            var hoop = Child(o, "Hoop", new Vector3(0, lift, 0));
            look.Hoop = hoop.Transform;
            for (int i = 0; i < segments; i++)
            {
                float a = i * MathF.Tau / segments;
                var seg = Child(hoop, "Segment" + i, new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0));
                seg.Transform.LocalRotation = Angles.FromEulerDegrees(0, 0, a * Angles.Rad2Deg + 90f);
                Mesh(seg, Primitive.Box, new Vector3(chord, thick, thick), look.Band);
            }
            // A film across the hoop, so the way through reads from the front at any distance.
            look.Face = new Material { Color = look.FaceColor };
            var face = Child(hoop, "Face", Vector3.Zero);
            face.Transform.LocalRotation = Angles.FromEulerDegrees(90, 0, 0);
            Mesh(face, Primitive.Cylinder, new Vector3(2f * radius, 0.02f, 2f * radius), look.Face);
            // Beads in pairs either side of the way through, in front and behind: the lane to fly in on,
            // shown for the next ring only. Off the axis, so the camera following the hero down it never
            // flies into one.
            var approach = Child(hoop, "Approach", Vector3.Zero);
            for (int i = 1; i <= 3; i++)
                for (int end = -1; end <= 1; end += 2)
                    for (int side = -1; side <= 1; side += 2)
                    {
                        // Diamonds: a box on its corner reads as a bead and costs a dozen triangles.
                        var bead = Child(approach, "Bead", new Vector3(side * (radius + 0.2f), 0, end * 4.5f * i));
                        bead.Transform.LocalRotation = Angles.FromEulerDegrees(45, 0, 45);
                        Mesh(bead, Primitive.Box, new Vector3(0.4f - 0.05f * i), look.Band);
                    }
            look.Approach = approach;
            // A column of light over it, seen edge-on and across the roofs.
            const float beacon = 36f;
            look.Beacon = new Material { Color = look.BeaconColor };
            Mesh(Child(o, "Beacon", new Vector3(0, lift + radius + thick, 0)), Primitive.Cylinder, new Vector3(0.8f, beacon, 0.8f), look.Beacon, new Vector3(0, beacon / 2, 0));
            var sparks = Glow(hoop, new Color(1f, 0.85f, 0.3f, 0.85f), 0.6f, radius);
            sparks.Rate = 18f;
            sparks.Spread = 180f;
            var (group, panel) = Reveal(item);
            var ring = o.AddComponent<Rings>();
            ring.InGameDes = panel;
            ring.Enemy = group;
            ring.RevealScore = data.RingOpensAt;
            ring.Burst = ringBurst ??= EffectTemplates.RingBurst();
            route.Add((ring, look));
        }

        private void Checkpoint(LevelItem item, SceneObject parent)
        {
            var o = OnObjectiveLayer(Place("Checkpoint", item, parent));
            var box = Trigger<BoxCollider>(o);
            box.Size = new Vector3(2.6f, 3f, 2.6f);
            box.Center = new Vector3(0, 1.5f, 0);
            var marker = o.AddComponent<MinimapMarker>();
            marker.Icon = MinimapIcon.Objective;
            marker.KeepOnEdge = true;
            if (item.Arrow ?? true) o.AddComponent<IndicatorScript>();
            var colour = Objectives.CheckpointColor(rt.Options.Palette);
            Mesh(o, Primitive.Cylinder, new Vector3(2.6f, 0.05f, 2.6f), colour with { A = 0.8f }, new Vector3(0, 0.03f, 0));
            // A pillar of light seen from across the city: a wide soft shaft round a bright core.
            const float pillar = 40f;
            Mesh(Child(o, "Pillar", Vector3.Zero), Primitive.Cylinder, new Vector3(2.2f, pillar, 2.2f), colour with { A = 0.2f }, new Vector3(0, pillar / 2, 0));
            var core = new Material { Color = new Color(0.8f, 0.98f, 1f, 0.45f) };
            var shaft = Child(o, "PillarCore", Vector3.Zero);
            Mesh(shaft, Primitive.Cylinder, new Vector3(0.7f, pillar, 0.7f), core, new Vector3(0, pillar / 2, 0));
            var beat = shaft.AddComponent<GlowPulse>();
            beat.Material = core;
            beat.Base = core.Color;
            beat.Bright = new Color(0.92f, 1f, 1f, 0.7f);
            beat.Swell = 0.12f;
            beat.PerSecond = 0.9f;
            for (int i = 0; i < 4; i++)
            {
                float a = i * MathF.Tau / 4 + MathF.PI / 4;
                var post = Child(o, "Post" + i, new Vector3(MathF.Cos(a) * 1.2f, 0, MathF.Sin(a) * 1.2f));
                Mesh(post, Primitive.Cylinder, new Vector3(0.12f, 2.4f, 0.12f), colour, new Vector3(0, 1.2f, 0));
            }
            Glow(o, colour with { A = 0.8f }, 3f, 1.1f);
            var (group, panel) = Reveal(item);
            var cp = o.AddComponent<Particles>();
            cp.InGameDes = panel;
            cp.GreenPoint = group;
            cp.StagePairs = stagePairs ??= data.StagePairs();
        }

        private void HealthPickup(LevelItem item, SceneObject parent)
        {
            var o = OnObjectiveLayer(Place("HealthPack", item, parent));
            var sphere = Trigger<SphereCollider>(o);
            sphere.Radius = 0.8f;
            sphere.Center = new Vector3(0, 0.8f, 0);
            o.AddComponent<MinimapMarker>().Icon = MinimapIcon.Pickup;
            var look = Child(o, "Pack", new Vector3(0, 0.8f, 0));
            Mesh(look, Primitive.Box, new Vector3(0.5f, 0.5f, 0.5f), new Color(0.95f, 0.95f, 0.95f));
            var red = new Color(0.85f, 0.1f, 0.12f);
            // The bars are 0.52 long on X against the pack's 0.5 and narrower than it on the other
            // axes. They show only on the two X faces, by 0.01 each, where the flat and the
            // upright bar form a cross.
            Mesh(Child(look, "CrossA", Vector3.Zero), Primitive.Box, new Vector3(0.52f, 0.14f, 0.36f), red);
            Mesh(Child(look, "CrossB", Vector3.Zero), Primitive.Box, new Vector3(0.52f, 0.36f, 0.14f), red);
            look.AddComponent<Turntable>().AsPickup();
            // Hiding the pickup's own object ends it.
            o.AddComponent<Skyfist.Game.Player.Health>().HealthC = o;
        }

        private void WaterZone(LevelItem item, SceneObject parent)
        {
            var o = OnObjectiveLayer(Place("Water", item, parent));
            // Takes exactly two numbers, the extent along X and then along Z: 4 and 10 give a pool
            // 4 wide and 10 long. A missing list or one of another length falls back to 6 by 6.
            var size = item.Size is { Length: 2 } s ? new Vector2(s[0], s[1]) : new Vector2(6, 6);
            var box = Trigger<BoxCollider>(o);
            box.Size = new Vector3(size.X, 1f, size.Y);
            box.Center = new Vector3(0, 0.5f, 0);
            Mesh(o, Primitive.Box, new Vector3(size.X + 0.6f, 0.3f, size.Y + 0.6f), new Color(0.55f, 0.55f, 0.52f), new Vector3(0, 0.15f, 0));
            // Centred at 0.28 and 0.06 thick, the water ends at 0.31, just above the basin's top
            // at 0.3. The basin is 0.6 larger, which leaves a rim of 0.3 on each side.
            Mesh(Child(o, "Surface", Vector3.Zero), Primitive.Box, new Vector3(size.X, 0.06f, size.Y), new Color(0.15f, 0.45f, 0.8f, 0.85f), new Vector3(0, 0.28f, 0));
            o.AddComponent<Water>();
        }

        /// <summary>
        /// Only a sight to steer by: it has no trigger and stays off the objective layer, so the
        /// hero's sensor does not meet it.
        /// </summary>
        private void Beacon(LevelItem item, SceneObject parent)
        {
            var o = Place("GreenPoint", item, parent);
            var green = new Color(0.25f, 0.95f, 0.35f);
            Mesh(o, Primitive.Cylinder, new Vector3(1.6f, 0.06f, 1.6f), green, new Vector3(0, 0.03f, 0));
            Mesh(Child(o, "Beam", Vector3.Zero), Primitive.Cylinder, new Vector3(0.25f, 8f, 0.25f), green with { A = 0.6f }, new Vector3(0, 4f, 0));
            Glow(o, green with { A = 0.8f }, 5f, 0.6f);
            var marker = o.AddComponent<MinimapMarker>();
            marker.Icon = MinimapIcon.Objective;
            marker.Tint = green;
            marker.KeepOnEdge = true;
            o.AddComponent<IndicatorScript>();
        }
    }
}
