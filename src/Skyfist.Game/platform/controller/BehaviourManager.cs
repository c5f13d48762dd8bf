using System.Numerics;
using Skyfist.Engine.App;
using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Game.Platform.Touch;

namespace Skyfist.Game.Platform.Controller;

/// <summary>
/// The hub of the hero's behaviours: it reads the move axes and the sprint control, keeps the list
/// of subscribed behaviours and which one is current, and in every physics step runs the current one.
/// It also turns the body back toward the last direction the behaviours chose.
/// </summary>
public partial class BehaviourManager : Component
{
    /// <summary>An axis counts as pushed beyond this (absolute value).</summary>
    public const float MoveThreshold = 0.1f;

    private readonly List<Subscription> behaviours = new();
    private TouchInput? touch;
    private int sprintId = -1;
    private Transform? playerCamera;
    private long cameraSearchFrame = -1;

    // Beam launch and slam volume: scene data, used by the hero's attack operations.
    public SceneObject? StartBeam;
    public SceneObject? StartBeam2;
    public SceneObject? BeamRelaeasePoint;
    public SceneObject? gameSlamKill;

    /// <summary>
    /// The camera whose forward is "forward" for the joystick. When the scene sets none, the first
    /// orbit camera's transform is taken (looked for at most once a frame until one is found).
    /// </summary>
    public Transform? PlayerCamera
    {
        get
        {
            if (playerCamera is null && Owner.Runtime is { } rt && cameraSearchFrame != rt.Time.FrameCount)
            {
                cameraSearchFrame = rt.Time.FrameCount;
                playerCamera = rt.FindFirst<OrbitCamera>()?.Transform;
            }
            return playerCamera;
        }
        set => playerCamera = value;
    }

    /// <summary>
    /// Turn rate per second: times a step's delta time it is the fraction of the remaining turn done in
    /// that step. 5 turns about two thirds of the way in a fifth of a second at any step rate.
    /// </summary>
    public float TurnSmoothing { get; set; } = 5f;

    /// <summary>Name of the sprint control, resolved on creation.</summary>
    public string SprintButton { get; set; } = VirtualButtons.Sprint;

    /// <summary>Joystick x, -1..1, as the touch controls hold it this frame (keyboard and on-screen stick).</summary>
    public float Horizontal => Controls.Stick.X;

    /// <summary>Joystick y (forward), -1..1.</summary>
    public float Vertical => Controls.Stick.Y;

    /// <summary>The facing the re-orientation step turns the body toward; its height is ignored.</summary>
    public Vector3 LastDirection { get; set; }

    public int CurrentBehaviour { get; private set; }

    public int DefaultBehaviour { get; private set; }

    /// <summary>The rigid body of the same object, found on creation unless the scene set one.</summary>
    public RigidBody? Body { get; set; }

    /// <summary>How many behaviours are subscribed.</summary>
    public int SubscribedCount => behaviours.Count;

    protected override void OnCreate()
    {
        Body ??= GetComponent<RigidBody>();
        ResolveInput();
    }

    // A copied hero's behaviours subscribe to the copy on their own first frame.
    protected override void OnCopied(Component original) => behaviours.Clear();

    /// <summary>Runs the current behaviour's step.</summary>
    protected override void OnPhysicsStep()
    {
        for (int i = 0; i < behaviours.Count; i++)
        {
            var s = behaviours[i];
            if (s.Component is { IsDestroyed: true })
            {
                behaviours.RemoveAt(i--);
                continue;
            }
            if (s.Component is { IsLive: false }) continue;
            if (s.Behaviour.GetBehaviourCode() != CurrentBehaviour) continue;
            try
            {
                s.Behaviour.LocalFixedUpdate();
            }
            catch (Exception e)
            {
                // One faulty behaviour must not stop the others' steps.
                Log.Error("controller", $"{s.Behaviour.GetType().Name}.LocalFixedUpdate on '{Owner.Name}' threw {e.GetType().Name}: {e.Message}");
            }
        }
    }

    private HoldOrToggle sprintSwitch;
    private bool sprintOn;

    protected override void OnFrame()
    {
        // Only the switch needs a frame's presses; a held sprint is read where it is used.
        if (Options.SprintToggle) sprintOn = sprintSwitch.Read(Controls.Held(sprintId), Controls.Pressed(sprintId), true, IsMoving());
    }

    public bool IsMoving() => MathF.Abs(Horizontal) > MoveThreshold || MathF.Abs(Vertical) > MoveThreshold;

    /// <summary>The sprint control is held, the hero is moving, and no subscribed behaviour forbids it.</summary>
    public bool IsSprinting()
    {
        if (!(Options.SprintToggle ? sprintOn : Controls.Held(sprintId)) || !IsMoving()) return false;
        for (int i = 0; i < behaviours.Count; i++)
        {
            var s = behaviours[i];
            if (s.Component is { IsDestroyed: true }) continue;
            if (!s.Behaviour.AllowSprint()) return false;
        }
        return true;
    }

    /// <summary>
    /// Turns the body a step toward <see cref="LastDirection"/> laid flat, through the body's
    /// kinematic rotation move, so the hero ends upright facing its last direction.
    /// </summary>
    /// <summary>How many re-orientation steps have run (the console and checks read it).</summary>
    public long ReorientSteps { get; private set; }

    public void Reorient()
    {
        ReorientSteps++;
        var body = Body;
        if (body is null) return;
        var flat = new Vector3(LastDirection.X, 0f, LastDirection.Z);
        if (flat.LengthSquared() < 1e-8f) return;
        var desired = Angles.LookRotation(flat, Axes.Up);
        float t = Math.Clamp(TurnSmoothing * Time.DeltaTime, 0f, 1f);
        body.MoveRotation(Quaternion.Slerp(body.Rotation, desired, t));
    }

    /// <summary>Adds a behaviour to the list (once).</summary>
    public void Subscribe(IManagedBehaviour behaviour)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        for (int i = 0; i < behaviours.Count; i++)
            if (ReferenceEquals(behaviours[i].Behaviour, behaviour)) return;
        behaviours.Add(new Subscription(behaviour, behaviour as Component));
    }

    /// <summary>Makes <paramref name="code"/> the default behaviour and the current one.</summary>
    public void RegisterDefaultBehaviour(int code)
    {
        DefaultBehaviour = code;
        CurrentBehaviour = code;
    }

    /// <summary>Makes <paramref name="code"/> current, but only over the default: another override keeps its turn.</summary>
    public void RegisterBehaviour(int code)
    {
        if (CurrentBehaviour == DefaultBehaviour) CurrentBehaviour = code;
    }

    /// <summary>Hands back to the default when <paramref name="code"/> was current.</summary>
    public void UnregisterBehaviour(int code)
    {
        if (CurrentBehaviour == code) CurrentBehaviour = DefaultBehaviour;
    }

    private TouchInput Controls
    {
        get
        {
            if (touch is null) ResolveInput();
            return touch!;
        }
    }

    private void ResolveInput()
    {
        touch = TouchInput.Of(Runtime);
        sprintId = touch.Id(SprintButton);
    }

    private readonly record struct Subscription(IManagedBehaviour Behaviour, Component? Component);
}
