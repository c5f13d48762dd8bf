/*
 * Checks the one-line objective shown to the player, first as plain text for a given task and then
 * as missions move from one task to the next. The mission tests build a small MissionScene with
 * just the items they need, attach an ObjectiveLine through Line, and move the hero onto things or
 * mark enemies dead. After each step they read Text or Task again. The cash a step pays matters
 * too, as it can open a stage that changes the objective.
 */
using Skyfist.Game.Enemies;
using Skyfist.Game.Level;
using Skyfist.Game.Scenes;
using Skyfist.Tests.Missions;
using static Skyfist.Tests.Missions.MissionScene;

namespace Skyfist.Tests.Level;

public class ObjectiveLineTests
{
    /// <summary>
    /// The two numbers mean different things by task: rings and checkpoints print done and total,
    /// while fights and cash print what is left. The kind of fighter changes the wording in the
    /// Fight rows; the other rows pass Gangsters throughout.
    /// </summary>
    [Theory]
    [InlineData(LevelTask.Deliver, 0, 0, ObjectiveLine.Fighters.Gangsters, "Take the injured person to the hospital")]
    [InlineData(LevelTask.Boss, 1, 1, ObjectiveLine.Fighters.Gangsters, "Take down the Gangster Boss")]
    [InlineData(LevelTask.Rescue, 0, 0, ObjectiveLine.Fighters.Gangsters, "Find the injured person and pick them up")]
    [InlineData(LevelTask.Rings, 2, 6, ObjectiveLine.Fighters.Gangsters, "Fly through the rings: 2 of 6")]
    [InlineData(LevelTask.Checkpoints, 0, 2, ObjectiveLine.Fighters.Gangsters, "Reach the checkpoints: 0 of 2")]
    [InlineData(LevelTask.GreenPoint, 0, 0, ObjectiveLine.Fighters.Gangsters, "Reach the green point")]
    [InlineData(LevelTask.Fight, 3, 3, ObjectiveLine.Fighters.Gangsters, "Beat the gangsters: 3 left")]
    [InlineData(LevelTask.Fight, 2, 2, ObjectiveLine.Fighters.Soldiers, "Defeat the soldiers: 2 left")]
    [InlineData(LevelTask.Fight, 4, 4, ObjectiveLine.Fighters.Mixed, "Defeat the enemies: 4 left")]
    [InlineData(LevelTask.Cash, 60, 60, ObjectiveLine.Fighters.Gangsters, "Collect cash: 60 to go")]
    [InlineData(LevelTask.Done, 0, 0, ObjectiveLine.Fighters.Gangsters, "Target reached!")]
    public void EachTaskHasItsLine(LevelTask task, int count, int total, ObjectiveLine.Fighters fighters, string expected) =>
        Assert.Equal(expected, ObjectiveLine.TextOf(task, count, total, fighters));

    /// <summary>
    /// Sets the target and attaches the line to this scene's level and root, then runs one frame so
    /// that the line has worked out its first task and callers can read it at once.
    /// </summary>
    private static ObjectiveLine Line(MissionScene s, int target)
    {
        s.Gp.TotalCash = target;
        var line = s.Rt.CreateObject("Objective").AddComponent<ObjectiveLine>();
        line.Level = s.Gp;
        line.Roots = [s.Root];
        s.T.Frames(1);
        return line;
    }

    [Fact]
    public void ARescueLevelAsksForThePickUpThenTheHospitalThenTheFight()
    {
        using var s = new MissionScene(Data(
            Item(ContentKind.Injured, 0, 10),
            Item(ContentKind.Hospital, 0, -10),
            Item(ContentKind.Gangster, 20, 20)));
        var line = Line(s, 150);
        Assert.Equal("Find the injured person and pick them up", line.Text);

        // The gangster is there from the start, but the injured person comes first, so the fight
        // is not announced until the delivery is made.
        s.HeroTo(s.Named("InjuredPerson")[0]);
        Assert.Equal(LevelTask.Deliver, line.Task);

        s.HeroTo(s.Content.Hospitals[0]);
        s.HeroAway();
        Assert.Equal("Beat the gangsters: 1 left", line.Text);

        // Setting Death marks the gangster as beaten without playing a fight, and the frame after
        // it lets the line count again.
        s.Named("Gangster")[0].GetComponent<EnemyAI>()!.Death = true;
        s.T.Frames(1);
        Assert.Equal("Collect cash: 90 to go", line.Text); // two payments of 30 in, 150 wanted
    }

    [Fact]
    public void RingsCountUpAndTheBossStageTheyOpenTakesOver()
    {
        // Two rings name the boss stage, which opens at 60 cash. At 30 a ring the first leaves it
        // closed and the second opens it, while the third ring stays untaken so that there is
        // something to return to.
        using var s = new MissionScene(new LevelRootData
        {
            Root = 1,
            Items = [Item(ContentKind.Ring, 0, 10, reveals: "boss"), Item(ContentKind.Ring, 0, 20, reveals: "boss"), Item(ContentKind.Ring, 0, 30)],
            Stages = [new LevelStage { Name = "boss", Panel = "The boss!", Items = [new LevelItem { Kind = ContentKind.Gangster, At = [30, -30], Health = 24 }] }],
            RingOpensAt = 60,
        });
        var line = Line(s, 300);
        Assert.Equal("Fly through the rings: 0 of 3", line.Text);

        var rings = s.Named("Ring");
        s.HeroTo(rings[0]);
        s.HeroAway();
        Assert.Equal("Fly through the rings: 1 of 3", line.Text);

        // The second ring brings the level cash to 60 and the boss out.
        s.HeroTo(rings[1]);
        s.HeroAway();
        Assert.Equal(LevelTask.Boss, line.Task);

        s.Named("Gangster")[0].GetComponent<EnemyAI>()!.Death = true;
        s.T.Frames(1);
        // The boss only interrupts the rings: once he is dead the count goes on from where it
        // stood, at 2 of 3.
        Assert.Equal("Fly through the rings: 2 of 3", line.Text);
    }

    [Fact]
    public void CheckpointsOpenTheGreenPoint()
    {
        // The opening cash is listed by level, so levelNumber has to match the entry for level 7.
        // The single checkpoint reveals the stage that holds the beacon.
        using var s = new MissionScene(new LevelRootData
        {
            Root = 1,
            Items = [Item(ContentKind.Checkpoint, 0, 10, reveals: "green")],
            Stages = [new LevelStage { Name = "green", Panel = "Go!", Items = [Item(ContentKind.Beacon, 0, 30)] }],
            CheckpointOpensAt = [new LevelCash { Level = 7, Cash = 60 }],
        }, levelNumber: 7);
        GamePlay.Score = 30; // the checkpoint's own 30 makes the 60 that opens level 7's stage
        var line = Line(s, 300);
        Assert.Equal("Reach the checkpoints: 0 of 1", line.Text);

        s.HeroTo(s.Named("Checkpoint")[0]);
        s.HeroAway();
        // Both halves are needed for this line: the checkpoint is used up, and the stage with the
        // green point has opened.
        Assert.Equal("Reach the green point", line.Text);
    }

}
