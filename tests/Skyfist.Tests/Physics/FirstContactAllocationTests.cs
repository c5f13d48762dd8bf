using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Tests.Support;
using static Skyfist.Tests.Physics.PhysicsFixture;

namespace Skyfist.Tests.Physics;

[Collection("Allocation checks")]
public class FirstContactAllocationTests
{
    private const int Count = 12;

    /// <summary>Two rows of posts and kerbs; the balls start off to the side, from staggered heights.</summary>
    private static void Build(Runtime rt)
    {
        for (int i = 0; i < Count; i++)
        {
            float x = i * 3f;
            for (int row = 0; row < 2; row++)
            {
                float z = row * 12f;
                StaticBox(rt, $"Post{row}.{i}", new Vector3(x, 0.5f, z), new Vector3(1, 1, 1));
                StaticBox(rt, $"Kerb{row}.{i}", new Vector3(x, 0.5f, z + 4f), new Vector3(1, 1, 1));
            }
            // Built off to the side: every drop moves them by hand first.
            Ball(rt, "OnPost" + i, new Vector3(x, 1f, -8f));
            Ball(rt, "OnKerb" + i, new Vector3(x, 1f, -12f));
        }
    }

    private static SceneObject[] Balls(Runtime rt, string name) =>
        Enumerable.Range(0, Count).Select(i => rt.FindByName(name + i)!).ToArray();

    /// <summary>Drops every ball over the given row from a staggered height and lets it land.</summary>
    private static void Drop(Runtime rt, SceneObject[] onPost, SceneObject[] onKerb, int row)
    {
        for (int i = 0; i < Count; i++)
        {
            float x = i * 3f, y = 2f + i * 0.4f, z = row * 12f;
            Place(onPost[i], new Vector3(x, y, z));
            Place(onKerb[i], new Vector3(x, y, z + 4f));
        }
        Steps(rt, 150);
    }

    private static void Place(SceneObject ball, Vector3 at)
    {
        ball.Transform.Position = at;
        ball.GetComponent<RigidBody>()!.Velocity = Vector3.Zero;
    }

    [Fact]
    public void FirstContactsWithBodiesNeverTouchedBeforeAllocateNothing()
    {
        // The whole run once first, so every path of the contact code is compiled.
        using (var warm = TestRuntime.WithScene(Build))
        {
            var rw = warm.Runtime;
            var (p, l) = (Balls(rw, "OnPost"), Balls(rw, "OnKerb"));
            foreach (int row in new[] { 0, 0, 1 }) Drop(rw, p, l, row);
        }

        // The library now and then grows a set of its own by a few hundred bytes, depending on hash
        // order, which differs from world to world; a body's first contact used to cost every time.
        // So the least of a few fresh worlds must be nothing.
        long least = long.MaxValue;
        for (int run = 0; run < 5 && least > 0; run++)
        {
            using var t = TestRuntime.WithScene(Build);
            var rt = t.Runtime;
            var onPost = Balls(rt, "OnPost");
            var onKerb = Balls(rt, "OnKerb");
            // The balls' own first landings; then, asleep on the posts, woken and dropped again: the
            // world has made everything it makes once.
            Drop(rt, onPost, onKerb, 0);
            Drop(rt, onPost, onKerb, 0);

            // The second row has never been touched: each post and kerb meets its first ball here.
            least = Math.Min(least, Allocations.Least(() => Drop(rt, onPost, onKerb, 1), runs: 1));

            for (int i = 0; i < Count; i++)
            {
                Assert.InRange(onPost[i].Transform.Position.Y, 1.4f, 1.6f);
                Assert.InRange(onKerb[i].Transform.Position.Y, 1.4f, 1.6f);
                Assert.InRange(onPost[i].Transform.Position.Z, 11.9f, 12.1f);
            }
        }
        Assert.Equal(0, least);
    }
}
