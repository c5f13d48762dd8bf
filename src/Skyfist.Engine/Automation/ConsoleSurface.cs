using System.Reflection;
using Skyfist.Engine.Audio;
using Skyfist.Engine.Input;

namespace Skyfist.Engine.Automation;

/// <summary>
/// Marks a method the console's <c>call</c> may run. Nothing else is callable: a command typed into
/// the console must not open, write or move files, quit the host or tear the runtime down.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class ConsoleCallableAttribute : Attribute;

/// <summary>
/// What the console may reach: public members of the game's own types, minus the plumbing that
/// handles files, the host and the console itself. The store and the options have commands of their
/// own (<c>store</c>, <c>option</c>), which save to their own files only.
/// </summary>
internal static class ConsoleSurface
{
    // The log, options, settings, data folder and safe files; the store; the console; the host.
    private static readonly string[] HiddenNamespaces =
        ["Skyfist.Engine.App", "Skyfist.Engine.Storage", "Skyfist.Engine.Automation", "Skyfist.Desktop"];

    // Types elsewhere that write a file by a path they were given, or drive a recorded run.
    private static readonly Type[] HiddenTypes = [typeof(WavFileOutlet), typeof(InputRecorder), typeof(InputReplay), typeof(RecordingStart)];

    /// <summary>Whether a value of this type may be read, written or walked through.</summary>
    public static bool IsHidden(Type type)
    {
        for (var t = type; t is not null; t = t.DeclaringType)
        {
            if (Array.IndexOf(HiddenTypes, t) >= 0) return true;
            string ns = t.Namespace ?? "";
            foreach (var hidden in HiddenNamespaces)
                if (ns == hidden || ns.StartsWith(hidden + ".", StringComparison.Ordinal)) return true;
        }
        return false;
    }

    public static bool IsCallable(MethodInfo m) => m.IsDefined(typeof(ConsoleCallableAttribute), inherit: true);
}
