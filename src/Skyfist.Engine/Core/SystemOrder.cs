namespace Skyfist.Engine.Core;

/// <summary>
/// The one order engine systems run in, in every host, whatever order they were first used in:
/// lower first, equal ranks in the order they were added. Within each pass (physics step, frame,
/// late frame) the systems that take part run in this order.
/// </summary>
/// <remarks>
/// <list type="number">
/// <item><see cref="Physics"/>: the world steps, contacts and triggers are dispatched.</item>
/// <item><see cref="Navigation"/>: agents plan and walk on this frame's positions.</item>
/// <item><see cref="Animation"/>: poses and animation events, after the moves that drive them.</item>
/// <item><see cref="Platform"/>: ad networks and the platform bridge deliver their due events.</item>
/// <item><see cref="UI"/>: layout and the pointer's clicks.</item>
/// <item><see cref="Input"/>: the on-screen controls settle for the next frame.</item>
/// <item><see cref="Effects"/>: sound-effect pools.</item>
/// <item><see cref="Audio"/>: sources advance, then what they played this frame is mixed.</item>
/// <item><see cref="Markers"/>: map and edge markers, on final positions.</item>
/// <item><see cref="Cloth"/>: cloth hung from figures, after the physics world has moved them.</item>
/// </list>
/// </remarks>
public static class SystemOrder
{
    public const int Physics = 100;
    public const int Navigation = 200;
    public const int Animation = 300;
    public const int Platform = 400;
    public const int UI = 500;
    public const int Input = 600;
    public const int Effects = 700;
    public const int Audio = 800;
    public const int Markers = 900;
    public const int Cloth = 950;

    /// <summary>Systems that name no rank run after all of the above.</summary>
    public const int Unranked = 1000;
}
