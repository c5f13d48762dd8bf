/*
 * Checks the bookkeeping of ColliderRegistry directly, without running a physics step. One test
 * applies 2000 random operations to the registry and to plain hash sets that serve as the model,
 * and compares the two after every operation. The other follows the parts of a single body through
 * adding, removing and clearing. Both hold to the same rule: a listed collider stores its own
 * position in the list, and one that has left stores -1.
 */
using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;

namespace Skyfist.Tests.Physics;

/// <summary>
/// The world's lists are swap-removed: a collider whose index is not moved with it can no longer be
/// taken out, and stays in the step's passes after it left (a switched-off hit-box still triggering).
/// </summary>
public class ColliderRegistryTests
{
    /// <summary>
    /// The number in the name identifies the collider in failure messages and gives the final
    /// comparison something to sort by.
    /// </summary>
    private static Collider NewCollider(int i) => new SceneObject($"C{i}").AddComponent<BoxCollider>();

    [Fact]
    public void EveryListAndItsIndexesStayInStepThroughAnyMixOfAddsMovesAndRemoves()
    {
        var registry = new ColliderRegistry();
        var colliders = Enumerable.Range(0, 12).Select(NewCollider).ToArray();
        // A collider is in at most one of statics, followers and unbound, because those three
        // share listIndex. Trigger membership is independent of them and has its own triggerIndex.
        var statics = new HashSet<Collider>();
        var followers = new HashSet<Collider>();
        var unbound = new HashSet<Collider>();
        var triggers = new HashSet<Collider>();
        // The fixed seed repeats the same sequence on every run, so the step number in a failure
        // message can be reached again. Adding or reordering calls to Next changes that sequence.
        var random = new Random(25);

        for (int step = 0; step < 2000; step++)
        {
            var c = colliders[random.Next(colliders.Length)];
            int pick = random.Next(2);
            if (random.Next(4) == 0)
            {
                // Add returns false when the collider is already a trigger, which turns this
                // branch into a toggle.
                if (triggers.Add(c)) registry.AddTrigger(c);
                else
                {
                    triggers.Remove(c);
                    registry.RemoveTrigger(c);
                }
            }
            else if (statics.Contains(c))
            {
                statics.Remove(c);
                if (pick == 0)
                {
                    // Promote moves a static collider to the followers in one call, so the model
                    // must change both sets.
                    registry.Promote(c);
                    followers.Add(c);
                }
                else registry.RemoveStandalone(c);
            }
            else if (followers.Contains(c))
            {
                followers.Remove(c);
                if (pick == 0) registry.RemoveFollower(c);
                else registry.RemoveStandalone(c);
            }
            else if (unbound.Contains(c))
            {
                if (pick == 0)
                {
                    unbound.Remove(c);
                    registry.RemoveUnbound(c);
                }
                else
                {
                    // The registry chooses which collider to hand out, and it need not be c. The
                    // model therefore removes whatever came back; null would be wrong here, since
                    // at least c is waiting.
                    var taken = registry.TakeUnbound();
                    Assert.True(taken is not null && unbound.Remove(taken), $"step {step}: took {taken?.Owner.Name ?? "nothing"}, which was not waiting");
                }
            }
            else
            {
                switch (random.Next(3))
                {
                    case 0: registry.AddStatic(c); statics.Add(c); break;
                    case 1: registry.AddFollower(c); followers.Add(c); break;
                    default: registry.AddUnbound(c); unbound.Add(c); break;
                }
            }

            AssertHolds(step, registry.Statics, statics, c => c.listIndex);
            AssertHolds(step, registry.Followers, followers, c => c.listIndex);
            AssertHolds(step, registry.Triggers, triggers, c => c.triggerIndex);
            foreach (var o in colliders)
            {
                bool listed = statics.Contains(o) || followers.Contains(o) || unbound.Contains(o);
                // A stale index is dangerous because a later removal would use it to take out
                // whichever collider now sits in that place.
                if (!listed) Assert.True(o.listIndex == -1, $"step {step}: {o.Owner.Name} is in no list but keeps index {o.listIndex}");
                if (!triggers.Contains(o)) Assert.True(o.triggerIndex == -1, $"step {step}: {o.Owner.Name} is no trigger but keeps index {o.triggerIndex}");
                Assert.Equal(followers.Contains(o), registry.IsFollower(o));
            }
        }

        // What still waits comes out newest first, each once.
        var left = new List<Collider>();
        while (registry.TakeUnbound() is { } c) left.Add(c);
        // Sorting both sides by name compares the membership: a collider lost or handed out twice
        // would make the sequences differ.
        Assert.Equal(unbound.OrderBy(c => c.Owner.Name), left.OrderBy(c => c.Owner.Name));
        Assert.All(left, c => Assert.Equal(-1, c.listIndex));
    }

    /// <summary>
    /// Equal counts, known entries and matching indexes together prove that list and set hold the
    /// same colliders. A duplicate cannot slip through, as one stored index cannot equal two
    /// positions.
    /// </summary>
    private static void AssertHolds(int step, ListView<Collider> list, HashSet<Collider> expected, Func<Collider, int> index)
    {
        Assert.Equal(expected.Count, list.Count);
        for (int i = 0; i < list.Count; i++)
        {
            Assert.True(expected.Contains(list[i]), $"step {step}: {list[i].Owner.Name} is listed but was taken out");
            Assert.True(index(list[i]) == i, $"step {step}: {list[i].Owner.Name} sits at {i} but keeps index {index(list[i])}");
        }
    }

    [Fact]
    public void ABodysPartsCloseTheGapOfOneTakenOutAndForgetTheirPlacesWhenCleared()
    {
        var registry = new ColliderRegistry();
        var rb = new SceneObject("Body").AddComponent<RigidBody>();
        var parts = Enumerable.Range(0, 5).Select(NewCollider).ToArray();
        foreach (var p in parts) registry.AddPart(rb, p);

        ColliderRegistry.RemovePart(rb, parts[1]);
        // Place 1 now belongs to parts[4], so a call that still used the old index would remove
        // the wrong part.
        ColliderRegistry.RemovePart(rb, parts[1]); // a second time is nothing
        // The last part fills the gap: 0 1 2 3 4 without 1 becomes 0 4 2 3.
        Assert.Equal(new[] { parts[0], parts[4], parts[2], parts[3] }, rb.parts);
        Assert.All(rb.parts, p => Assert.Equal(rb.parts.IndexOf(p), p.partIndex));
        Assert.Equal(-1, parts[1].partIndex);

        ColliderRegistry.ClearParts(rb);
        Assert.Empty(rb.parts);
        Assert.All(parts, p => Assert.Equal(-1, p.partIndex));
    }
}
