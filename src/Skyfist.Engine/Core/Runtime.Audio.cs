using Skyfist.Engine.Audio;

namespace Skyfist.Engine.Core;

public sealed partial class Runtime
{
    private AudioSystem? audio;

    /// <summary>The sound service; made on first use. A host sets <c>Audio.Backend</c> before the first scene.</summary>
    public AudioSystem Audio => audio ??= AddSystem(new AudioSystem(this));
}
