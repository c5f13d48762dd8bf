using System.Numerics;
using Raylib_cs;

namespace Skyfist.Desktop.Rendering;

/// <summary>
/// Every draw call of one frame's 3D scene, as sent to raylib, and the camera and light they were sent
/// through: what a bare loop needs to send the very same calls again (the render benchmark's peer).
/// </summary>
public sealed class DrawRecording
{
    public enum Kind { Single, Instanced, Sky }

    /// <summary><paramref name="ShadowMap"/> is the shadow map the call went into, or -1 for the view.</summary>
    public readonly record struct Call(int ShadowMap, Kind Kind, Mesh Mesh, Matrix4x4 Transform, Raylib_cs.Color Color,
        Texture2D Texture, Vector4 Region, Matrix4x4[]? Instances, int Count);

    public List<Call> Calls { get; } = new();

    public Camera3D Camera { get; internal set; }
    public float Near { get; internal set; }
    public float Far { get; internal set; }
    public bool Shadows { get; internal set; }
    /// <summary>Per shadow map (still, moving): whether this frame drew it, and round what.</summary>
    public bool[] ShadowDrawn { get; } = new bool[2];
    public Vector3[] ShadowFocus { get; } = new Vector3[2];
    public Vector3 SunDirection { get; internal set; }
    public Raylib_cs.Color Background { get; internal set; }

    public int Draws => Calls.Count;

    public long Triangles
    {
        get
        {
            long t = 0;
            foreach (var c in Calls) t += (long)c.Mesh.TriangleCount * (c.Kind == Kind.Instanced ? c.Count : 1);
            return t;
        }
    }
}
