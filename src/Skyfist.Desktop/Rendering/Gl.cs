using System.Runtime.InteropServices;

namespace Skyfist.Desktop.Rendering;

/// <summary>The few texture settings rlgl has no call for, sent to libGL directly (the texture bound at the time).</summary>
internal static class Gl
{
    public const int Texture2D = 0x0DE1, CompareMode = 0x884C, CompareFunc = 0x884D, CompareRefToTexture = 0x884E,
        LessOrEqual = 0x0203, MinFilter = 0x2801, MagFilter = 0x2800, Nearest = 0x2600, Linear = 0x2601,
        LinearMipmapLinear = 0x2703, MaxLevel = 0x813D;

    [DllImport("libGL.so.1", EntryPoint = "glTexParameteri")]
    public static extern void TexParameteri(int target, int name, int value);
}
