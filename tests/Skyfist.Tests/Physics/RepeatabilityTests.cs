using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Tests.Support;
using static Skyfist.Tests.Physics.PhysicsFixture;

namespace Skyfist.Tests.Physics;

public class RepeatabilityTests
{
    /// <summary>Writes every contact hook its ball hears into one list shared by the whole pile, in the order they come.</summary>
    private sealed class PileLog : Component
    {
        public List<string> Lines = null!;

        protected internal override void OnCollisionEntered(Collision collision) => Lines.Add($"{Owner.Name} hit {collision.Collider.Name}");

        protected internal override void OnTriggerEntered(Collider other) => Lines.Add($"{Owner.Name} in {other.Name}");
    }

    // Balls dropped on the seams of a tiled floor and onto each other, through two trigger zones:
    // many contacts and overlaps begin in the same steps, so the order they are solved and reported
    // in shows in the last bits of every pose and in the order of the hooks.
    private static (Vector3[] Poses, List<string> Hooks) SettlePile(int farOffBodiesFirst)
    {
        var hooks = new List<string>();
        using var t = TestRuntime.WithScene(rt =>
        {
            // Unrelated statics made first shift every later body's place in the library's tables
            // and reshape its tree, as a level with one more lamp post would; the pile must not notice.
            for (int i = 0; i < farOffBodiesFirst; i++)
                StaticBox(rt, $"Far{i}", new Vector3(500 + 10 * i, 0, 500), Vector3.One);
            for (int x = 0; x < 4; x++)
                for (int z = 0; z < 4; z++)
                    StaticBox(rt, $"Tile{x}{z}", new Vector3(2 * x - 3, -0.5f, 2 * z - 3), new Vector3(2, 1, 2));
            StaticBox(rt, "ZoneLow", new Vector3(0, 0.5f, 0), new Vector3(8, 1, 8), trigger: true);
            StaticBox(rt, "ZoneHigh", new Vector3(0, 1.6f, 0), new Vector3(8, 0.4f, 8), trigger: true);
            for (int i = 0; i < 12; i++)
            {
                float x = (i % 3) * 2 - 2 + 0.03f * i;
                float z = (i / 3 % 2) * 2 - 1 - 0.02f * i;
                var ball = Ball(rt, $"Ball{i}", new Vector3(x, 0.6f + 1.1f * (i / 6) + 0.01f * i, z), radius: 0.55f);
                ball.Owner.AddComponent<PileLog>().Lines = hooks;
            }
        });
        Steps(t.Runtime, 150);
        var poses = Enumerable.Range(0, 12).Select(i => t.Runtime.FindByName($"Ball{i}")!.Transform.Position).ToArray();
        return (poses, hooks);
    }

    [Fact]
    public void APileSettlesAndReportsTheSameToTheLastBitHoweverManyUnrelatedBodiesCameBefore()
    {
        var (poses, hooks) = SettlePile(0);
        Assert.Contains(poses, p => p.Y < 1f); // the balls came to rest on the floor, not in the air
        Assert.Contains(hooks, h => h.EndsWith(" in ZoneLow", StringComparison.Ordinal));
        Assert.Contains(hooks, h => h.Contains(" hit Tile", StringComparison.Ordinal));
        foreach (int farOff in new[] { 1, 3, 7 })
        {
            var (otherPoses, otherHooks) = SettlePile(farOff);
            Assert.Equal(poses, otherPoses);
            Assert.Equal(hooks, otherHooks);
        }
    }
}
