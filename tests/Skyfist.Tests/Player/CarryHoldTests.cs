using System.Numerics;
using Skyfist.Engine.Animation;
using Skyfist.Engine.Core;
using Skyfist.Game.Content;
using Skyfist.Game.Player;
using Skyfist.Tests.Support;
using H = Skyfist.Engine.Animation.HumanoidBones;

namespace Skyfist.Tests.Player;

public class CarryHoldTests
{
    // Degrees between two rotations; a hair above 0 for equal ones, from the float rounding of the dot product.
    private static float Between(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Min(1f, MathF.Abs(Quaternion.Dot(a, b)))) * Angles.Rad2Deg;

    [Fact]
    public void WhileAPersonRidesOnTheShoulderTheLeftArmHoldsItAndTheRestOfTheHeroWalksOn()
    {
        SceneObject carrier = null!, walker = null!, person = null!;
        using var t = TestRuntime.WithScene(rt =>
        {
            // Two heroes walking in step; only the first picks someone up.
            carrier = rt.CreateObject("Carrier");
            walker = rt.CreateObject("Walker");
            Characters.Garage(carrier, 0);
            Characters.Garage(walker, 0);
            person = rt.CreateObject("Injured", carrier);
            person.AddComponent<CarryHold>();
            person.SetActive(false);
        });
        var carrierAnim = carrier.GetComponent<Animator>()!;
        var walkerAnim = walker.GetComponent<Animator>()!;
        carrierAnim.SetFloat("Speed", 0.3f);
        walkerAnim.SetFloat("Speed", 0.3f);
        t.Frames(30);
        Assert.True(carrierAnim.IsInState("Walk"));

        person.SetActive(true);
        t.Frames(30);
        Assert.True(carrierAnim.GetBool(Animations.HeroCarry));
        Assert.Equal(1f, carrierAnim.LayerWeight(Animations.HeroCarryLayer));
        var rig = Animations.Rig;
        var held = carrierAnim.Pose!;
        var free = walkerAnim.Pose!;
        int armL = rig.IndexOf(H.UpperArmLeft), forearmL = rig.IndexOf(H.LowerArmLeft);
        for (int b = 0; b < rig.Count; b++)
            if (b != armL && b != forearmL) Assert.True(Between(held[b], free[b]) < 0.2f, $"{rig.Bones[b].Name} left the walk");
        // Raised forward and bent up over the legs in front of the shoulder, not swinging at the side.
        var model = new Matrix4x4[rig.Count];
        held.ComputeModelSpace(model);
        var shoulder = model[armL].Translation;
        var hand = Vector3.Transform(new Vector3(0f, -0.3f, 0f), model[forearmL]);
        Assert.True(hand.Z < shoulder.Z - 0.2f && MathF.Abs(hand.Y - shoulder.Y) < 0.25f, $"hand at {hand}, shoulder at {shoulder}");

        // Handed over: the arm lets go and swings with the walk again.
        person.SetActive(false);
        t.Frames(30);
        Assert.False(carrierAnim.GetBool(Animations.HeroCarry));
        Assert.True(Between(held[armL], free[armL]) < 0.2f);
    }
}
