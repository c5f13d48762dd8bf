using System.Numerics;
using Skyfist.Engine.Animation;
using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Game.Platform.Controller;
using Skyfist.Game.Platform.Touch;

namespace Skyfist.Game.Player;

/// <summary>Flight: the fly button toggles it; the hero is pushed where the camera looks, pitched to lie along the flight.</summary>
public sealed class FlyBehaviour : GenericBehaviour
{
    public float flySpeed = 4.0f;
    public float sprintFactor = 2.0f;
    public float flyMaxVerticalAngle = 60.0f;
    private int flyBool;
    private int groundedBool;
    private bool fly;
    public Vector3 PosOffset = new(0, 1, 0);
    public SceneObject? flyCollider, flyCollider2, flyCollider3;
    public bool isFlying;

    /// <summary>The level offers flight (its FLY button is shown); where it does not, the fly control does nothing.</summary>
    public bool Offered = true;

    /// <summary>How fast the stick's sideways axis turns the flight (and the view with it), degrees per second.</summary>
    public float turnRate = 100f;

    private TouchInput touch = null!;
    private FlightTuning? tuning;
    private int flyButton;
    private int startFlyTrigger;

    public bool Flying => fly;

    protected override void OnFirstFrame()
    {
        ShowFlyColliders(false);
        flyBool = Animator.ParameterId("Fly");
        groundedBool = Animator.ParameterId("Grounded");
        startFlyTrigger = Animator.ParameterId("StartFly");
        touch = TouchInput.Of(Runtime);
        tuning = GetComponent<FlightTuning>();
        flyButton = touch.Id(VirtualButtons.Fly);
        behaviourManager.Subscribe(this);
    }

    protected override void OnFrame()
    {
        if (touch is null) return;
        if (Offered && touch.Pressed(flyButton))
        {
            fly = !fly;
            ShowFlyColliders(true);
            rbody.UseGravity = !fly;
            if (fly)
            {
                behaviourManager.RegisterBehaviour(behaviourCode);
            }
            else
            {
                camScript?.ResetTargetOffsets();
                ShowFlyColliders(false);
                behaviourManager.UnregisterBehaviour(behaviourCode);
            }
        }
        fly = fly && behaviourManager.CurrentBehaviour == behaviourCode;
        anim.SetBool(groundedBool, IsGrounded());
        anim.SetBool(flyBool, fly);
        StartFlying(fly);
    }

    public void StartFlying(bool isOn)
    {
        // Called every frame but acts only on a change, in either direction; a grounded hero is
        // first moved by PosOffset, one unit up by default.
        if (isOn != isFlying)
        {
            if (IsGrounded()) Transform.Position += PosOffset;
            anim.SetTrigger(startFlyTrigger);
        }
        isFlying = isOn;
    }

    public override void LocalFixedUpdate()
    {
        camScript?.SetMaxVerticalAngle(flyMaxVerticalAngle);
        camScript?.SetVerticalOffset(0f);
        FlyManagement(behaviourManager.Vertical);
        Turn(behaviourManager.Horizontal);
    }

    // Flight goes where the view looks, so the sideways keys turn the view: a heading that works
    // without the mouse, hovering or on the move.
    private void Turn(float horizontal)
    {
        if (!fly || camScript is null || MathF.Abs(horizontal) <= BehaviourManager.MoveThreshold) return;
        camScript.Yaw = Angles.Wrap180(camScript.Yaw - horizontal * turnRate * Time.DeltaTime);
        // Hovering, the hero turns on the spot with the view.
        if (MathF.Abs(behaviourManager.Vertical) <= BehaviourManager.MoveThreshold)
        {
            float yaw = camScript.Yaw * Angles.Deg2Rad;
            behaviourManager.LastDirection = new Vector3(-MathF.Sin(yaw), 0f, -MathF.Cos(yaw));
            behaviourManager.Reorient();
        }
    }

    private void FlyManagement(float vertical)
    {
        var direction = Rotating(0f, vertical, level: false, lieAlong: fly);
        if (!fly) return;
        float push = flySpeed * 100f;
        float factor = tuning is { Precise: true } ? tuning.PrecisePush(push, rbody.Velocity.Length(), Time.DeltaTime) : behaviourManager.IsSprinting() ? sprintFactor : 1f;
        var along = tuning?.AlongSurfaces(direction * push * factor) ?? direction * push * factor;
        rbody.AddForce(along, ForceMode.Acceleration);
    }

    private void ShowFlyColliders(bool on)
    {
        flyCollider?.SetActive(on);
        flyCollider2?.SetActive(on);
        flyCollider3?.SetActive(on);
    }
}
