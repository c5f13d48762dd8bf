using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Input;
using Skyfist.Game.Platform.Controller;
using Skyfist.Game.Platform.Touch;

namespace Skyfist.Game.Bot;

/// <summary>The bot's hands on the controls: the stick, the look axes and the buttons, and the hop it is making.</summary>
public sealed class Hands
{
    /// <summary>The least stick push that turns the hero.</summary>
    public const float MinStick = BehaviourManager.MoveThreshold + 0.05f;

    private readonly Runtime rt;

    public Hands(Runtime rt, Skill skill)
    {
        this.rt = rt;
        Skill = skill;
        Input = rt.Input;
        var touch = TouchInput.Of(rt);
        Run = touch.Id(VirtualButtons.Run);
        Sprint = touch.Id(VirtualButtons.Sprint);
        Jump = touch.Id(VirtualButtons.Jump);
        Fly = touch.Id(VirtualButtons.Fly);
        Punch = touch.Id(VirtualButtons.Punch);
        Kick = touch.Id(VirtualButtons.Kick);
        Rise = touch.Id(VirtualButtons.Rise);
        Sink = touch.Id(VirtualButtons.Sink);
        Beam = touch.Id(VirtualButtons.Beam1);
    }

    public Skill Skill { get; }

    public InputState Input { get; }

    public int Run { get; }
    public int Sprint { get; }
    public int Jump { get; }
    public int Fly { get; }
    public int Punch { get; }
    public int Kick { get; }
    public int Rise { get; }
    public int Sink { get; }
    public int Beam { get; }

    public double Now => rt.Time.Time;

    public float FrameSeconds => rt.Time.FrameDeltaTime;

    /// <summary>Until this game time the hero goes up and off to one side of <see cref="HopFrom"/>.</summary>
    public double HopUntil { get; private set; }

    public Vector3 HopFrom { get; private set; }

    public bool Hopping => Now < HopUntil;

    public void Hop(Vector3 from, double seconds = 2.0)
    {
        HopUntil = Now + seconds;
        HopFrom = from;
    }

    /// <summary>Lets go of the stick and every button held.</summary>
    public void Release()
    {
        Input.Move = Vector2.Zero;
        foreach (int id in (ReadOnlySpan<int>)[Run, Sprint, Jump, Punch, Kick, Rise, Sink]) Input.SetButton(id, false);
    }
}
