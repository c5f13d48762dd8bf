using System.Numerics;
using Skyfist.Engine.Animation;
using Skyfist.Engine.App;
using Skyfist.Engine.Audio;
using Skyfist.Engine.Core;
using Skyfist.Engine.Physics;
using Skyfist.Game.Platform.Touch;

namespace Skyfist.Game.Player;

/// <summary>
/// The hero on foot (the default behaviour): speed value for the animation, turning toward the
/// camera-relative stick direction and jumping; plus the strike windows, the hit reaction, the
/// death posture and the hero's sounds.
/// </summary>
public sealed class MoveBehaviour : GenericBehaviour
{
    /// <summary>
    /// Levels for the animator's speed parameter, not metres per second: this class sets no walking
    /// velocity from them.
    /// </summary>
    public float walkSpeed = 0.15f;
    public float runSpeed = 1.0f;
    public float sprintSpeed = 2.0f;
    public float speedDampTime = 0.1f;
    public float jumpHeight = 1.0f;
    private float speed;
    private int jumpBool;
    public int groundedBool;
    private bool run;
    /// <summary>
    /// Set on a press and kept until the jump it started turns downward, so a press that falls
    /// between physics steps is not lost.
    /// </summary>
    private bool jump;

    public AudioSource? PlayerSource;
    public AudioClip? PunchSound, KickSound, DeathSound, HitSound, JumpSound, MoneySound, triggerSound;

    // Strike windows and the hit-reaction gate, class-wide for the run (its GameState) as the
    // animations and hit-boxes share them.
    public static bool IsFight { get => GameState.Current.IsFight; set => GameState.Current.IsFight = value; }
    public static bool IsFightKick { get => GameState.Current.IsFightKick; set => GameState.Current.IsFightKick = value; }
    public static bool PlayerHitb { get => GameState.Current.PlayerHitb; set => GameState.Current.PlayerHitb = value; }

    /// <summary>Counts the strike windows opened: a blow is one number, however many boxes it lands through.</summary>
    public int BlowCount { get; private set; }

    /// <summary>How long the hit reaction plays, and the grace after it in which no new one starts, seconds.</summary>
    public const float ReactionSeconds = 0.7f, GraceSeconds = 0.5f;

    /// <summary>Least time from one hit reaction to the next.</summary>
    public const float HitGateSeconds = 2f;

    public const string JumpLogLine = " Set jump vertical impulse when moving.";

    private TouchInput touch = null!;
    private int runButton, jumpButton;
    private int hitTrigger, deathTrigger;

    /// <summary>Whether a jump was asked for and has not finished (tests and the console read it).</summary>
    public bool JumpRequested => jump;

    public float SpeedValue => speed;

    protected override void OnFirstFrame()
    {
        IsFight = false;
        IsFightKick = false;
        PlayerHitb = true;
        jumpBool = Animator.ParameterId("Jump");
        groundedBool = Animator.ParameterId("Grounded");
        hitTrigger = Animator.ParameterId("Hit");
        deathTrigger = Animator.ParameterId("Death");
        anim.SetBool(groundedBool, true);
        touch = TouchInput.Of(Runtime);
        runButton = touch.Id(VirtualButtons.Run);
        jumpButton = touch.Id(VirtualButtons.Jump);
        behaviourManager.Subscribe(this);
        behaviourManager.RegisterDefaultBehaviour(behaviourCode);
        PrepareCall(nameof(HitCheck));
    }

    private HoldOrToggle runSwitch;

    protected override void OnFrame()
    {
        if (touch is null) return;
        run = runSwitch.Read(touch.Held(runButton), touch.Pressed(runButton), Options.RunToggle, behaviourManager.IsMoving());
        if (touch.Pressed(jumpButton)) jump = true;
    }

    public override void LocalFixedUpdate()
    {
        MovementManagement(behaviourManager.Horizontal, behaviourManager.Vertical, run);
        JumpManagement();
    }

    private void MovementManagement(float horizontal, float vertical, bool running)
    {
        if (anim.GetBool(groundedBool)) rbody.UseGravity = true;
        Rotating(horizontal, vertical, level: true, lieAlong: false);
        float target = 0f;
        if (behaviourManager.IsMoving())
            target = behaviourManager.IsSprinting() ? sprintSpeed : running ? runSpeed : walkSpeed;
        speed = target;
        anim.SetFloat(speedFloat, speed, speedDampTime, Time.DeltaTime);
    }

    private void JumpManagement()
    {
        // The fall ends a jump before a new one is considered. The animator's Jump flag stays set
        // through the rise, which stops a second impulse while the ground check still reports
        // contact.
        if (anim.GetBool(jumpBool) && rbody.Velocity.Y < 0)
        {
            jump = false;
            anim.SetBool(jumpBool, false);
        }
        if (jump && !anim.GetBool(jumpBool) && IsGrounded())
        {
            anim.SetBool(jumpBool, true);
            Log.Write(JumpLogLine);
            // Multiplying by mass cancels the body's mass in the impulse, so jumpHeight is the
            // upward speed added, whatever the hero weighs.
            rbody.AddForce(Axes.Up * jumpHeight * rbody.Mass, ForceMode.Impulse);
        }
    }

    // ---- strike windows, called by the strike animations ----------------------------------

    public void PunchPlayer()
    {
        if (!IsFight) BlowCount++;
        IsFight = true;
    }

    public void PunchPlayerfalse() => IsFight = false;

    public void KickPlayer()
    {
        if (!IsFightKick) BlowCount++;
        IsFightKick = true;
    }

    public void KickPlayerfalse() => IsFightKick = false;

    /// <summary>
    /// The hero is struck: one reaction and one grunt, then none until the gate opens again. The gate
    /// stays shut through the reaction and a grace after it, so two enemies cannot keep the hero
    /// reeling: he gets that grace to move or strike back.
    /// </summary>
    public void PlayerHit()
    {
        if (!PlayerHitb) return;
        IsFightKick = false;
        IsFight = false;
        anim.SetTrigger(hitTrigger);
        HitSoundP();
        CallLater(nameof(HitCheck), MathF.Max(HitGateSeconds, ReactionSeconds + GraceSeconds));
        PlayerHitb = false;
    }

    public void HitCheck() => PlayerHitb = true;

    /// <summary>Called by the health tracker by name when the hero's points reach zero.</summary>
    public void Death()
    {
        anim.SetTrigger(deathTrigger);
        if (capsule is not null)
        {
            // Lying along the body, resting on the street: a capsule hung higher over the feet
            // would let the body sink through the ground under it.
            capsule.Direction = CapsuleDirection.X;
            capsule.Center = new Vector3(0, capsule.Radius, 0);
            capsule.Height = 0.8f;
        }
        rbody.UseGravity = true;
        rbody.Drag = 3f;
        DeathSoundP();
    }

    // ---- sounds ---------------------------------------------------------------------------

    public void PlayerPunch()
    {
        PlaySound(PunchSound);
        PlayerSource = GetComponent<AudioSource>();
    }

    public void kickSound() => PlaySound(KickSound);
    public void DeathSoundP() => PlaySound(DeathSound);
    public void HitSoundP() => PlaySound(HitSound);
    public void JumpSoundP() => PlaySound(JumpSound);
    public void MoneySoundE() => PlaySound(MoneySound);
    public void triggerSoundT() => PlaySound(triggerSound);

    private void PlaySound(AudioClip? clip)
    {
        if (PlayerSource is null) return;
        PlayerSource.Clip = clip;
        PlayerSource.PlayOneShot(clip);
    }
}
