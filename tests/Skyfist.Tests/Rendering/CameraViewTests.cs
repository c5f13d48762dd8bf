using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using Skyfist.Engine.UI;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Rendering;

public class CameraViewTests
{
    /// <summary>A 90° camera at the origin looking down -Z: a point at depth d and height d sits on the top edge.</summary>
    private static (TestRuntime, CameraView) Camera(float fov = 90f)
    {
        CameraView view = null!;
        var t = TestRuntime.WithScene(rt =>
        {
            view = rt.CreateObject("Camera").AddComponent<CameraView>();
            view.FieldOfView = fov;
        });
        return (t, view);
    }

    [Theory]
    [InlineData(0f, 0f, -10f, true, 640f, 360f)]         // straight ahead: the middle
    [InlineData(0f, 10f, -10f, true, 640f, 0f)]          // 45° up at 90° fov: the top edge
    [InlineData(0f, -5f, -10f, true, 640f, 540f)]        // half way down
    [InlineData(10f * 16f / 9f, 0f, -10f, true, 1280f, 360f)] // the right edge (aspect 16:9)
    [InlineData(3f, 0f, 10f, false, 640f + 0.3f * 360f, 360f)] // behind and to the right: still on the right
    [InlineData(-3f, 2f, 10f, false, 640f - 0.3f * 360f, 360f - 0.2f * 360f)]
    public void WorldToScreenGivesReferencePixelsAndWhetherThePointIsInFront(float x, float y, float z, bool front, float sx, float sy)
    {
        var (t, view) = Camera();
        using var run = t;
        bool inFront = view.WorldToScreen(new Vector3(x, y, z), out var p);
        Assert.Equal(front, inFront);
        Assert.Equal(sx, p.X, 1);
        Assert.Equal(sy, p.Y, 1);
    }

    [Fact]
    public void TheAnswerIsInReferenceUnitsWhateverTheWindowAndFollowsTheCamerasTurn()
    {
        var (t, view) = Camera();
        using var run = t;
        var point = new Vector3(0f, 5f, -10f);
        view.WorldToScreen(point, out var at720);
        t.Runtime.UI.SetWindowSize(1920, 1080);
        view.WorldToScreen(point, out var at1080);
        Assert.Equal(at720.X, at1080.X, 2);
        Assert.Equal(at720.Y, at1080.Y, 2);

        // A wider window shows more to the sides: the reference canvas sits in its middle.
        t.Runtime.UI.SetWindowSize(2560, 1080);
        view.WorldToScreen(new Vector3(10f * 2560f / 1080f, 0f, -10f), out var edge);
        Assert.Equal(1280f + 320f / 1.5f, edge.X, 1);

        // Turned to look along +X, a point ahead on +X is in the middle and one on -Z is to the left.
        t.Runtime.UI.SetWindowSize(1280, 720);
        view.Transform.Forward = Vector3.UnitX;
        Assert.True(view.WorldToScreen(new Vector3(10, 0, 0), out var ahead));
        Assert.Equal(640f, ahead.X, 1);
        Assert.False(view.WorldToScreen(new Vector3(-10, 0, 0), out _));
        view.WorldToScreen(new Vector3(10, 0, -5), out var left);
        Assert.True(left.X < 640f);
    }

    [Fact]
    public void TheMatricesMatchTheTransformAndTheProjectionTheRendererUses()
    {
        var (t, view) = Camera(60f);
        using var run = t;
        view.Transform.Position = new Vector3(1, 2, 3);
        view.Transform.LookAt(new Vector3(4, 2, -1));
        view.GetMatrices(16f / 9f, out var v, out var proj);

        // The view carries the camera to the origin and its forward to -Z.
        var origin = Vector3.Transform(new Vector3(1, 2, 3), v);
        Assert.True(origin.Length() < 1e-4f);
        var ahead = Vector3.Transform(new Vector3(1, 2, 3) + view.Transform.Forward * 5, v);
        Assert.Equal(-5f, ahead.Z, 3);
        Assert.Equal(Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3, 16f / 9f, 0.1f, 1000f), proj);

        // Nonsense settings are clamped as the renderer clamps them.
        view.FieldOfView = float.NaN;
        view.Near = -1;
        view.Far = 0;
        Assert.Equal(Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3, 1f, 0.001f, 1f), view.ProjectionMatrix(1f));
    }

    [Fact]
    public void AFollowingCameraSnapsOrEasesBehindItsTargetAndLooksAtIt()
    {
        CameraView view = null!;
        SceneObject target = null!;
        using var t = TestRuntime.WithScene(rt =>
        {
            target = rt.CreateObject("Aircraft");
            view = rt.CreateObject("HeliCam").AddComponent<CameraView>();
            view.FollowTarget = target.Transform;
            view.FollowOffset = new Vector3(0, 2, 8);
            view.LookOffset = Vector3.Zero;
        });
        t.Frames(2);
        Assert.Equal(new Vector3(0, 2, 8), view.Transform.Position);
        Assert.True(Vector3.Distance(view.Transform.Forward, Vector3.Normalize(new Vector3(0, -2, -8))) < 1e-4f);

        // Offsets in the target's axes swing round with it.
        view.OffsetInTargetSpace = true;
        target.Transform.Rotation = Quaternion.CreateFromAxisAngle(Axes.Up, MathF.PI / 2);
        t.Frames(1);
        Assert.True(Vector3.Distance(new Vector3(8, 2, 0), view.Transform.Position) < 1e-4f);

        // Smoothing closes 1 - e^(-k·dt) of the gap per frame.
        view.OffsetInTargetSpace = false;
        view.FollowSmoothing = 5f;
        target.Transform.Position = new Vector3(100, 0, 0);
        var before = view.Transform.Position;
        t.Frames(1);
        float k = 1f - MathF.Exp(-5f / 60f);
        var expected = Vector3.Lerp(before, new Vector3(100, 2, 8), k);
        Assert.True(Vector3.Distance(expected, view.Transform.Position) < 1e-3f);
        view.SnapToTarget();
        Assert.Equal(new Vector3(100, 2, 8), view.Transform.Position);

        // A destroyed target leaves the camera where it was.
        t.Runtime.Destroy(target);
        t.Frames(3);
        Assert.Equal(new Vector3(100, 2, 8), view.Transform.Position);
    }

    [Fact]
    public void TheMainCameraIsTheFirstLiveOneMarkedMain()
    {
        CameraView a = null!, b = null!, c = null!;
        using var t = TestRuntime.WithScene(rt =>
        {
            a = rt.CreateObject("A").AddComponent<CameraView>();
            a.IsMain = false;
            b = rt.CreateObject("B").AddComponent<CameraView>();
            c = rt.CreateObject("C").AddComponent<CameraView>();
        });
        Assert.Same(b, CameraView.FindMain(t.Runtime));
        b.Owner.SetActive(false);
        Assert.Same(c, CameraView.FindMain(t.Runtime));
        c.Enabled = false;
        Assert.Null(CameraView.FindMain(t.Runtime));
    }
}
