using Skyfist.Engine.Animation;
using Skyfist.Engine.Core;
using Skyfist.Game.Platform.Controller;

namespace Skyfist.Game.World;

/// <summary>
/// The intro aircraft: flies its path point by point and, at the end, hands the hero over to the
/// player, by a jump out of the aeroplane or by the helicopter's landing.
/// </summary>
public sealed class Mover : Component
{
    /// <summary>Seconds from the landing trigger to the helicopter hand-over.</summary>
    public const float LandingDelay = 2.8f;

    public const string LandingTrigger = "Landing";

    public Transform[] wayPointList = [];
    public int currentWayPoint;
    private Transform? targetWayPoint;
    public float speeed = 4.0f;
    public Transform? ParentPosOfSir;
    public SceneObject? TutorialButton;
    public OrbitCamera? HeliCamScript;
    public OrbitCamera? SirCamScript;
    public SceneObject? LoadingImage;

    // A second path of waypoint records; kept as the scene sets it, the flight does not read it.
    public Waypoint[] wayPoints = [];
    public float speed = 3.0f;
    public bool isCircular;
    public bool inReverse = true;
    public Waypoint? currentWaypoint;
    public int currentIndex;
    public bool isWaiting;
    public float speedStorage;

    public bool AeroPlane;
    public SceneObject? SirObj;
    public SceneObject? HeliCopterObj;
    public SceneObject? MainSirObj;
    public OrbitCamera? MainCameraObj;

    private Animator? animator;
    private int landingId;

    /// <summary>The point being flown to, once the flight has begun.</summary>
    public Transform? TargetWayPoint => targetWayPoint;

    protected override void OnCreate()
    {
        animator = GetComponent<Animator>();
        landingId = Animator.ParameterId(LandingTrigger);
    }

    protected override void OnFirstFrame()
    {
        if (wayPoints.Length > 0) currentWaypoint = wayPoints[0];
    }

    protected override void OnFrame()
    {
        if (currentWayPoint >= wayPointList.Length) return;
        targetWayPoint ??= wayPointList[currentWayPoint];
        var target = targetWayPoint.Position;
        var at = PathStep.MoveTowards(Transform.Position, target, speeed * Time.DeltaTime);
        Transform.Position = at;
        if (!PathStep.Same(at, target)) return;
        currentWayPoint++;
        if (currentWayPoint >= wayPointList.Length)
        {
            if (AeroPlane) AeroPlaneHandOver(hideTutorialButton: true);
            else HelicopterHandOver();
            currentWayPoint = 0;
        }
        targetWayPoint = wayPointList[currentWayPoint];
    }

    /// <summary>The player jumps out now, wherever the aircraft is.</summary>
    public void JumpNow() => AeroPlaneHandOver(hideTutorialButton: false);

    /// <summary>The helicopter has landed: the playable hero takes over and the helicopter goes.</summary>
    public void InVokeDelayFun()
    {
        LoadingImage?.SetActive(true);
        MainSirObj?.SetActive(true);
        if (MainCameraObj is not null && MainSirObj is not null) MainCameraObj.Target = MainSirObj.Transform;
        SirObj?.SetActive(false);
        HeliCopterObj?.SetActive(false);
    }

    private void AeroPlaneHandOver(bool hideTutorialButton)
    {
        var here = Transform.Position;
        if (ParentPosOfSir is not null) ParentPosOfSir.Position = here;
        if (SirObj is not null) SirObj.Transform.Position = here;
        HeliCamScript?.Owner.SetActive(false);
        SirCamScript?.Owner.SetActive(true);
        SirObj?.SetActive(true);
        Enabled = false;
        if (hideTutorialButton) TutorialButton?.SetActive(false);
    }

    private void HelicopterHandOver()
    {
        animator?.SetTrigger(landingId);
        CallLater(nameof(InVokeDelayFun), LandingDelay);
        Enabled = false;
        SirCamScript?.Owner.SetActive(false);
    }
}
