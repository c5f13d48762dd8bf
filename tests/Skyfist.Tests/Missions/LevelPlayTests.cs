/*
 * Plays levels end to end through the gameplay scene and checks that their cash and result panel
 * follow from real contacts. Open builds a fixture for a level, and the tests then move the hero
 * or an enemy by setting positions and run frames so that the game reacts by itself. Beat, Shoot
 * and Walk each bring about one payment, and NextTarget chooses which of them comes next. Progress
 * is read from the static GamePlay.Score, so the choice of target depends on the cash earned so
 * far.
 */
using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Game;
using Skyfist.Game.Cityscape;
using Skyfist.Game.Enemies;
using Skyfist.Game.Level;
using Skyfist.Game.Missions;
using Skyfist.Game.Player;
using Skyfist.Game.Scenes;
using Skyfist.Tests.Level;

namespace Skyfist.Tests.Missions;

/// <summary>Levels played headless in the real gameplay scene, the hero's blows landing through its punch box.</summary>
public sealed class LevelPlayTests
{
    /// <summary>
    /// The caller owns the returned fixture and disposes of it, which both tests do with a using
    /// declaration.
    /// </summary>
    private static LevelFixture Open(int level)
    {
        // Rated already, so a won even level goes straight to its result panel.
        var f = new LevelFixture(level, store: s => s.SetInt(StoreKeys.RateUs, 1));
        f.Gp.Desok();
        f.Frames(2);
        return f;
    }

    /// <summary>Stands the hero beside the enemy and brings it into the punch box, with the punch window open, until it drops.</summary>
    private static void Beat(LevelFixture f, EnemyAI enemy)
    {
        var hero = f.Gp.Player!;
        var box = hero.FindChild("PunchBox")!;
        hero.Transform.Position = enemy.Transform.Position + new Vector3(0, 0, 3);
        f.Frames(2);
        // At most 40 passes of six frames each, so an enemy that takes no damage fails the
        // assertion below instead of hanging the test.
        for (int i = 0; i < 40 && enemy.Health > 0; i++)
        {
            // Set again on each pass, so the window is open whatever the frames of the last pass
            // did to it.
            MoveBehaviour.IsFight = true;
            var at = box.Transform.Position;
            enemy.Transform.Position = new Vector3(at.X, City.GroundHeight, at.Z);
            f.Frames(3);
            // Takes the enemy 4 m to the hero's right, out of the spot it was just put in, so the
            // next pass brings it in afresh.
            enemy.Transform.Position = at + hero.Transform.Right * 4f;
            f.Frames(3);
        }
        f.Frames(2);
        Assert.True(enemy.Death, $"{enemy.Owner.Name} still stands with {enemy.Health} points");
    }

    /// <summary>Stands the hero a few metres from the soldier, turned to it, and fires the first beam button until it falls.</summary>
    private static void Shoot(LevelFixture f, EnemyAIN soldier)
    {
        var hero = f.Gp.Player!;
        var beam = f.Rt.Input.ButtonId(Skyfist.Game.Platform.Touch.VirtualButtons.Beam1);
        for (int i = 0; i < 5 && !soldier.isDead; i++)
        {
            var at = soldier.Transform.Position;
            // The soldier is 6 m away along -z from here, which is the direction the rotation
            // below turns the hero to.
            hero.Transform.Position = at + new Vector3(0, 0, 6);
            hero.Transform.Rotation = Angles.LookRotation(new Vector3(0, 0, -1), Axes.Up);
            f.Frames(2);
            // Held for one frame and then released, so each of the five tries is a separate press
            // with a second to take effect.
            f.Rt.Input.SetButton(beam, true);
            f.Frames(1);
            f.Rt.Input.SetButton(beam, false);
            f.Seconds(1f);
        }
        Assert.True(soldier.isDead, $"{soldier.Owner.Name} at {soldier.Transform.Position} still stands");
    }

    /// <summary>
    /// Serves whatever pays on contact: the hero is put right on the target and four frames let the
    /// contact be handled.
    /// </summary>
    private static void Walk(LevelFixture f, SceneObject target)
    {
        f.Gp.Player!.Transform.Position = target.Transform.Position;
        f.Frames(4);
    }

    /// <summary>
    /// Each gangster pays 30 and lowers TotalEnemy, so the second one brings the cash to 60 and the
    /// count to zero.
    /// </summary>
    [Fact]
    public void LevelOneIsWonByBeatingItsTwoGangsters()
    {
        using var f = Open(1);
        var gangsters = f.Gp.L1!.GetComponentsInChildren<EnemyAI>();
        Assert.Equal(2, gangsters.Count);
        Assert.Equal(2, f.Gp.TotalEnemy);

        Beat(f, gangsters[0]);
        Assert.Equal(30, GamePlay.Score);
        Beat(f, gangsters[1]);
        Assert.Equal(60, GamePlay.Score);
        Assert.Equal(0, f.Gp.TotalEnemy);

        // The two waits bracket the delay before the result panel: it is not up after 2.5 seconds
        // but is after about 3.1.
        f.Seconds(2.5f);
        Assert.NotEqual("CompletePnl", f.Gp.Pnl);
        f.Seconds(0.6f);
        Assert.Equal("CompletePnl", f.Gp.Pnl);
        Assert.True(f.Gp.CompletePnl!.ActiveSelf);
        Assert.Equal(60, f.Store.GetInt(StoreKeys.TotalCash));
    }

    /// <summary>
    /// One case per level number, from 1 up to and including LevelCount.
    /// </summary>
    public static TheoryData<int> Levels => new(Enumerable.Range(1, LevelTable.LevelCount));

    /// <summary>
    /// Collects what the level's roots hold, one thing at a time, as a player would: a ring or
    /// checkpoint at the moment it opens a stage, otherwise whatever pays without opening one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void EveryLevelCanBeWon(int level)
    {
        using var f = Open(level);
        var row = LevelTable.Row(level)!;
        var roots = row.Roots.Select(r => f.Gp.LevelRoot(r)!).ToList();

        // Each step must raise the score or the test fails, and the cap of 60 bounds the run even
        // if the payments were tiny.
        for (int step = 0; step < 60 && GamePlay.Score < row.CashTarget; step++)
        {
            // Looked up anew on each step, because the last collection may have revealed a stage
            // or removed objects.
            var next = NextTarget(f, roots, level);
            Assert.True(next is not null, $"level {level}: nothing left to collect at {GamePlay.Score} of {row.CashTarget}");
            int before = GamePlay.Score;
            if (next!.GetComponent<EnemyAI>() is { } enemy) Beat(f, enemy);
            else if (next.GetComponent<EnemyAIN>() is { } soldier) Shoot(f, soldier);
            else Walk(f, next);
            Assert.True(GamePlay.Score > before, $"level {level}: {next.Name} paid nothing");
        }
        Assert.True(GamePlay.Score >= row.CashTarget);
        f.Seconds(3.2f);
        Assert.Equal("CompletePnl", f.Gp.Pnl);
    }

    /// <summary>
    /// Returns null only when nothing live is left under the roots; otherwise it prefers what opens
    /// a stage now, then what can never open one, then the first thing found.
    /// </summary>
    private static SceneObject? NextTarget(LevelFixture f, List<SceneObject> roots, int level)
    {
        var live = new List<(SceneObject Obj, bool CouldOpen, bool OpensNow)>();
        // The score as it will be once the next item has paid. With 30 in hand and a payment of 30
        // this is 60, so a ring whose RevealScore is 60 counts as opening now.
        int after = GamePlay.Score + Objectives.Payment;
        foreach (var root in roots)
        {
            foreach (var e in root.GetComponentsInChildren<EnemyAI>()) if (e.IsLive && !e.Death) live.Add((e.Owner, false, false));
            foreach (var u in root.GetComponentsInChildren<EnemyAIN>()) if (u.IsLive && !u.isDead) live.Add((u.Owner, false, false));
            foreach (var r in root.GetComponentsInChildren<Rings>())
                if (r.IsLive && !r.Owner.DestroyPending) live.Add((r.Owner, r.Enemy is not null, r.Enemy is not null && after == r.RevealScore));
            foreach (var c in root.GetComponentsInChildren<Particles>())
                if (c.IsLive && !c.Owner.DestroyPending) live.Add((c.Owner, c.GreenPoint is not null, c.GreenPoint is not null && c.OpensStage(level, after)));
            foreach (var h in root.GetComponentsInChildren<Hospital>()) if (h.IsLive && !h.Owner.DestroyPending) live.Add((h.Owner, false, false));
        }
        // These are found by tag across the whole scene, so the ones outside this level's roots
        // have to be filtered out.
        var tagged = new List<SceneObject>();
        f.Rt.FindAllWithTag("Money", tagged);
        f.Rt.FindAllWithTag("Rescue", tagged);
        foreach (var o in tagged) if (!o.DestroyPending && roots.Any(r => IsUnder(o, r))) live.Add((o, false, false));

        if (live.Count == 0) return null;
        var pick = live.FirstOrDefault(l => l.OpensNow);
        // A default tuple has a null Obj, which means no match. Rings and checkpoints that could
        // open a stage later are held back, since passing one at the wrong score uses it up
        // without revealing anything.
        if (pick.Obj is null) pick = live.FirstOrDefault(l => !l.CouldOpen);
        return (pick.Obj ?? live[0].Obj);
    }

    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        // Starts at the object itself, so a root counts as being under itself.
        for (var p = o; p is not null; p = p.Parent) if (p == root) return true;
        return false;
    }
}
