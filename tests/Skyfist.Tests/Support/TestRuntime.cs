/*
 * Gives a test a real engine runtime over a folder on disk, which the test moves on by hand.
 * WithScene builds the runtime and loads one scene, Frames and Seconds step it, and Dispose ends
 * it and clears the folder.
 */
using Skyfist.Engine.App;
using Skyfist.Engine.Core;
using Skyfist.Engine.Scenes;

namespace Skyfist.Tests.Support;

/// <summary>A runtime over its own temp data folder, removed on dispose.</summary>
public sealed class TestRuntime : IDisposable
{
    public TestRuntime(SceneList? scenes = null, string? folder = null)
    {
        // The GUID keeps tests that run side by side out of each other's data. A folder passed in
        // is used as given, and Dispose deletes that one too.
        Folder = folder ?? Path.Combine(Path.GetTempPath(), "skyfist-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Opener = new RecordingUrlOpener();
        Runtime = new Runtime(new RuntimeOptions
        {
            DataFolder = Folder,
            Scenes = scenes ?? new SceneList(),
            Settings = new Settings(),
            UrlOpener = Opener,
            LogToConsole = false,
        });
    }

    public string Folder { get; }
    public Runtime Runtime { get; }
    public RecordingUrlOpener Opener { get; }

    public const float Frame = 1f / 60f;

    /// <summary>Builds a one-scene list and loads it.</summary>
    public static TestRuntime WithScene(Action<Runtime> build, string name = "Test")
    {
        var t = new TestRuntime(new SceneList().Add(0, name, build));
        t.Runtime.LoadSceneNow(name);
        return t;
    }

    public void Frames(int n, float dt = Frame)
    {
        // Seconds(5f) comes down to 300 steps here.
        for (int i = 0; i < n; i++) Runtime.Step(dt);
    }

    /// <summary>Steps until <paramref name="seconds"/> of real frame time have passed.</summary>
    public void Seconds(float seconds, float dt = Frame) => Frames((int)MathF.Round(seconds / dt), dt);

    public void Dispose()
    {
        // The runtime goes before its folder; a locked or protected folder is left behind without
        // failing the test.
        Runtime.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
