using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using Skyfist.Game.Content;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Content;

[Collection("Allocation checks")]
public class CapeTests
{
    /// <summary>Moves its object in the fixed step, as the physics world moves the hero.</summary>
    private sealed class Mover : Component
    {
        public Vector3 Velocity;
        public float Turn;

        protected internal override void OnPhysicsStep() => Move(Time.DeltaTime);

        public void Move(float dt)
        {
            Transform.Position += Velocity * dt;
            if (Turn == 0f) return;
            var turn = Quaternion.CreateFromAxisAngle(Axes.Up, Turn * dt * Angles.Deg2Rad);
            Transform.Rotation = turn * Transform.Rotation;
            Velocity = Vector3.Transform(Velocity, turn);
        }
    }

    private sealed class Stage : IDisposable
    {
        public TestRuntime T = null!;
        public SceneObject Hero = null!;
        public ClothRenderer Cloth = null!;
        public RigRenderer Rig = null!;
        public Mover Mover = null!;
        public bool ByPhysics;

        public void Dispose() => T.Dispose();

        /// <summary>
        /// Moves the hero at <paramref name="velocity"/> turning <paramref name="turn"/> degrees a second,
        /// in the fixed step or (as a replayed run is placed) every frame, checking after each frame
        /// that no point of the cape is inside the body.
        /// </summary>
        public void Move(float seconds, Vector3 velocity, float turn = 0f, float pitchTo = float.NaN)
        {
            Mover.Velocity = velocity;
            Mover.Turn = turn;
            int frames = (int)MathF.Round(seconds * 60f);
            var from = Hero.Transform.Rotation;
            for (int i = 1; i <= frames; i++)
            {
                if (!float.IsNaN(pitchTo)) Hero.Transform.Rotation = Quaternion.Slerp(from, Angles.FromEulerDegrees(pitchTo, 0f, 0f), i / (float)frames);
                if (!ByPhysics) Mover.Move(1f / 60f);
                T.Frames(1);
                OutOfTheBody();
            }
        }

        /// <summary>Every free point outside every round part of the body (a hair of slack for the last push of a step).</summary>
        public void OutOfTheBody()
        {
            var m = new Matrix4x4[Rig.PartCount];
            Rig.FillPartMatrices(m);
            var points = Cloth.Sheet.Points;
            foreach (var name in new[] { "torso", "pelvis", "upperLeg.L", "upperLeg.R", "head" })
            {
                int p = Rig.Parts.ToList().FindIndex(x => x.Name == name);
                var slab = ClothObstacle.Of(Rig.Parts[p], m[p]);
                for (int i = Cloth.Sheet.Columns; i < points.Length; i++)
                {
                    var at = points[i] + Cloth.DrawOffset;
                    float d = Vector3.Distance(at, slab.Nearest(at));
                    Assert.True(d > slab.Radius - 0.01f, $"cape point {i} is {slab.Radius - d:0.000} m inside the {name} at {Cloth.LocalPoint(i % Cloth.Sheet.Columns, i / Cloth.Sheet.Columns)}");
                }
            }
        }

        public Vector3 Local(int column, int row) => Cloth.LocalPoint(column, row);

        public Vector3 Hem => Local(Cloth.Sheet.Columns / 2, Cloth.Sheet.Rows - 1);
        public Vector3 Top => Local(Cloth.Sheet.Columns / 2, 0);
    }

    private static Stage Make(bool byPhysics = true, int skin = 0)
    {
        var s = new Stage { ByPhysics = byPhysics };
        s.T = TestRuntime.WithScene(rt =>
        {
            s.Hero = rt.CreateObject("Hero");
            Characters.Garage(s.Hero, skin);
            s.Mover = s.Hero.AddComponent<Mover>();
        });
        s.Cloth = s.Hero.GetComponent<ClothRenderer>()!;
        s.Rig = s.Hero.GetComponent<RigRenderer>()!;
        return s;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)] // the broad one
    [InlineData(4)] // long hair down the back
    public void StandingTheCapeHangsFromTheShouldersDownTheBack(int skin)
    {
        using var s = Make(skin: skin);
        Assert.False(s.Cloth.IsPlaced); // nothing to draw before its first frame
        s.Move(2f, Vector3.Zero);
        Assert.True(s.Cloth.IsPlaced);
        Assert.InRange(s.Top.Y, 1.45f, 1.6f);
        Assert.InRange(s.Hem.Y, 0.5f, 0.85f);
        // All of it behind the back, its middle off the back of the chest.
        for (int r = 1; r < s.Cloth.Sheet.Rows; r++)
            for (int c = 0; c < s.Cloth.Sheet.Columns; c++)
                Assert.True(s.Local(c, r).Z > (c == s.Cloth.Sheet.Columns / 2 ? 0.12f : 0.03f), $"point {c},{r} at {s.Local(c, r)} is not behind the back");
        // Hanging, not blown about: the hem within a hand's width of below the collar.
        Assert.InRange(s.Hem.Z - s.Top.Z, -0.05f, 0.2f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ItLiftsBehindARunnerSwingsOutOnATurnAndStreamsClearOfTheBackInFlight(bool byPhysics)
    {
        using var s = Make(byPhysics);
        s.Move(1f, Vector3.Zero);

        // Running forward (-Z) at 7 m/s: the hem lifts out behind.
        s.Move(1.5f, new Vector3(0f, 0f, -7f));
        var run = s.Hem - s.Top;
        float lift = MathF.Atan2(run.Z, -run.Y) * Angles.Rad2Deg;
        Assert.InRange(lift, 30f, 85f);

        // Turning left on the run: it swings out to the right, the outside of the turn.
        s.Move(0.5f, Vector3.Transform(new Vector3(0f, 0f, -7f), s.Hero.Transform.Rotation), turn: 120f);
        Assert.True(s.Hem.X > 0.05f, $"hem at {s.Hem} on a left turn");

        // Taking off face down and flying at 31 m/s: along the body toward the feet, off the back.
        s.Hero.Transform.Rotation = Quaternion.Identity;
        s.Move(0.5f, new Vector3(0f, 0f, -31f), pitchTo: -90f);
        s.Move(1.5f, new Vector3(0f, 0f, -31f));
        // It ripples: the hem's place over half a second.
        var hem = Vector3.Zero;
        for (int i = 0; i < 30; i++)
        {
            s.Move(1f / 60f, new Vector3(0f, 0f, -31f));
            hem += s.Hem / 30f;
        }
        Assert.InRange(hem.Y, 0.4f, 1.1f);
        Assert.True(hem.Z > 0.22f, $"hem at {hem}: lying on the back");
        for (int i = 0; i < s.Cloth.Sheet.Columns * s.Cloth.Sheet.Rows; i++)
        {
            var p = s.Local(i % s.Cloth.Sheet.Columns, i / s.Cloth.Sheet.Columns);
            Assert.True(p.Z > 0f && p.Y < 1.7f, $"point {i} at {p}: round the front or over the head");
        }

        // Stopped dead in the air: it falls back over the shoulders, never over the head.
        s.Move(1.5f, Vector3.Zero);
        for (int i = 0; i < s.Cloth.Sheet.Columns * s.Cloth.Sheet.Rows; i++)
            Assert.True(s.Local(i % s.Cloth.Sheet.Columns, i / s.Cloth.Sheet.Columns).Y < 1.7f);
    }

    [Fact]
    public void ATeleportHangsItAfreshAndAFadedFigureFadesItToo()
    {
        using var s = Make();
        s.Move(1f, new Vector3(0f, 0f, -7f));
        s.Hero.Transform.Position += new Vector3(40f, 0f, 0f); // a respawn, not a 2,400 m/s dash
        s.T.Frames(2);
        Assert.InRange(s.Hem.Z - s.Top.Z, -0.05f, 0.2f);
        Assert.InRange(s.Hem.Y, 0.5f, 0.85f);

        s.Rig.Opacity = 0.3f;
        Assert.Equal(0.3f, s.Cloth.Color.A, 0.001f);
        s.Rig.Flash = 1f;
        Assert.Equal(s.Rig.FlashColor.R, s.Cloth.Color.R, 0.001f);
    }

    [Fact]
    public void TheCapeDrapesOverAPersonCarriedOnTheShoulder()
    {
        SceneObject hero = null!, person = null!;
        using var t = TestRuntime.WithScene(rt =>
        {
            hero = rt.CreateObject("Hero");
            Characters.Garage(hero, 0);
            hero.AddComponent<Mover>(); // as in a level, the rider is there before the cape's first frame
            person = rt.CreateObject("Injured", hero);
            person.Transform.LocalPosition = new Vector3(0f, -0.3f, 0.2f); // its chest where the cape hangs
            Characters.Injured(person, 3);
            person.SetActive(false);
        });
        var cloth = hero.GetComponent<ClothRenderer>()!;
        t.Frames(60);
        float alone = cloth.LocalPoint(1, 4).Z;
        person.SetActive(true);
        t.Frames(60);
        // Pushed out over the body on the back rather than through it.
        Assert.True(cloth.LocalPoint(1, 4).Z > alone + 0.1f, $"{alone} alone, {cloth.LocalPoint(1, 4).Z} over the person");
        person.SetActive(false);
        t.Frames(120);
        Assert.Equal(alone, cloth.LocalPoint(1, 4).Z, 0.05f);
    }

    [Fact]
    public void SteppingTheCapeAllocatesNothing()
    {
        using var s = Make();
        s.Move(1f, new Vector3(0f, 0f, -7f));
        long bytes = Allocations.Least(() => s.T.Frames(60));
        Assert.Equal(0, bytes);
    }
}
