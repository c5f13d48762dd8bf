/*
 * Checks which objectives get an off-screen arrow, what happens when there is no arrow or no level
 * controller, and what the editor marker draws. The arrow tests build a MissionScene and read its
 * Markers after the two frames its constructor runs. The last two build a bare runtime instead,
 * holding just the component under test.
 */
using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using Skyfist.Game.Level;
using Skyfist.Game.Missions;
using Skyfist.Game.Platform.Offscreen;
using Skyfist.Game.Scenes;
using Skyfist.Tests.Level;
using Skyfist.Tests.Support;
using static Skyfist.Tests.Missions.MissionScene;

namespace Skyfist.Tests.Missions;

public sealed class ObjectiveMarkerTests
{
    /// <summary>
    /// The count is checked as well as the object's own entry, so an arrow registered for some
    /// other transform fails the case too.
    /// </summary>
    [Theory]
    [InlineData(ContentKind.Injured, "InjuredPerson", true)]
    [InlineData(ContentKind.Ring, "Ring", true)]
    [InlineData(ContentKind.Checkpoint, "Checkpoint", true)]
    [InlineData(ContentKind.Beacon, "GreenPoint", true)]
    [InlineData(ContentKind.Cash, "Cash", false)]
    [InlineData(ContentKind.Hospital, "Hospital", false)] // hidden until a pick-up
    public void ObjectivesRegisterTheirArrowAtStart(ContentKind kind, string name, bool registered)
    {
        using var s = new MissionScene(Data(Item(kind, 0, 10)));
        var o = s.Named(name)[0];
        Assert.Equal(registered, s.Markers.HasIndicator(o.Transform));
        Assert.Equal(registered ? 1 : 0, s.Markers.Count);
    }

    /// <summary>
    /// The checkpoint is built with its arrow switched off, so the removal meets an unknown
    /// transform and the ring's arrow must survive it.
    /// </summary>
    [Fact]
    public void RemovingAnArrowThatWasNeverAddedChangesNothing()
    {
        using var s = new MissionScene(Data(Item(ContentKind.Ring, 0, 10), Item(ContentKind.Checkpoint, 6, 10, arrow: false)));
        var ring = s.Named("Ring")[0];
        Objectives.RemoveArrow(s.Named("Checkpoint")[0].Transform);
        Assert.Equal(1, s.Markers.Count);
        Assert.True(s.Markers.HasIndicator(ring.Transform));
    }

    /// <summary>
    /// The null check at the end shows that the component does not create the missing marker list
    /// itself.
    /// </summary>
    [Fact]
    public void WithoutALevelControllerAnObjectiveOnlyLogs()
    {
        using var t = TestRuntime.WithScene(rt => rt.CreateObject("Objective").AddComponent<IndicatorScript>());
        t.Frames(2);
        Assert.Contains(t.Runtime.Log.Lines, l => l.Contains("gets no arrow", StringComparison.Ordinal));
        Assert.Null(t.Runtime.FindFirst<OffscreenMarkers>());
    }

    /// <summary>
    /// Stores the colour as it stands at each draw, so a marker that set it only afterwards would
    /// be recorded as white and fail.
    /// </summary>
    private sealed class RecordingPass : IGizmoPass
    {
        public Color Color { get; set; } = Color.White;
        public readonly List<(Color, Vector3, float)> Spheres = new();
        public void SolidSphere(Vector3 centre, float radius) => Spheres.Add((Color, centre, radius));
    }

    [Fact]
    public void TheEditorMarkerIsAYellowBallOfRadiusOne()
    {
        using var t = TestRuntime.WithScene(rt =>
        {
            var o = rt.CreateObject("Marked");
            o.Transform.Position = new Vector3(3, 11, -4);
            o.AddComponent<DrawGizmo>();
        });
        var pass = new RecordingPass();
        t.Runtime.FindFirst<DrawGizmo>()!.DrawMarker(pass);
        Assert.Equal([(Color.Yellow, new Vector3(3, 11, -4), 1f)], pass.Spheres);
    }
}
