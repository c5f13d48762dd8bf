/*
 * Checks how LevelSelection dresses the level buttons from the stored unlock count, how PlayLevel
 * starts level 1, and how the strip's hint names the controls. Fixture builds a small scene of
 * buttons and locks, stores the count and loads the scene. The dressing happens as the first frame
 * runs, so the tests step one frame before they read any button. Each test disposes the runtime
 * that Fixture returns. The hint tests need no runtime, only a device and a set of bindings.
 */
using Skyfist.Engine.Core;
using Skyfist.Engine.Input;
using Skyfist.Engine.Rendering;
using Skyfist.Engine.Scenes;
using Skyfist.Engine.UI;
using Skyfist.Game;
using Skyfist.Game.Frontend;
using Skyfist.Game.Level;
using Skyfist.Tests.Support;

namespace Skyfist.Tests.Frontend;

public class LevelSelectionTests
{
    private static readonly Sprite Locked = new(new Texture("locked", 1, 1));
    private static readonly Sprite Current = new(new Texture("current", 1, 1));
    private static readonly Sprite Done = new(new Texture("done", 1, 1));
    /// <summary>
    /// LevelSelection is never given this sprite, so a button that still has it was left undressed.
    /// Every look is an object of its own, which lets the tests compare by reference.
    /// </summary>
    private static readonly Sprite SceneLook = new(new Texture("scene", 1, 1));

    /// <summary>Twenty buttons in the scene's starting state: level 1 open, the others locked, all in a look of the scene's own.</summary>
    private static (TestRuntime t, LevelSelection s) Fixture(int unlocked, bool setCount = true)
    {
        var t = new TestRuntime(new SceneList()
            .Add(0, "Menu", rt =>
            {
                var s = rt.CreateObject("LevelPnl").AddComponent<LevelSelection>();
                s.LockSprite = Locked;
                s.CurrentSprite = Current;
                s.Johogaye = Done;
                s.LevelOne = MakeButton(rt, "Level1", SceneLook, true);
                // Level one has a field of its own, so this array holds levels 2 to 20 and
                // Level[k] is level k + 2.
                s.Level = Enumerable.Range(2, 19).Select(l => MakeButton(rt, "Level" + l, SceneLook, false)).ToArray();
                // The locks run parallel to the buttons: Lock[k] is a child of Level[k]'s object.
                s.Lock = s.Level.Select(b => rt.CreateObject("Lock", b.Owner)).ToArray();
                s.LoadingScreen = rt.CreateObject("Loading");
            })
            .Add(2, "GamePlay", rt => rt.CreateObject("LevelContent")));
        // Without setCount the key stays absent, which is a different case from a stored 0 even
        // though both must look the same.
        if (setCount) t.Runtime.Store.SetInt(StoreKeys.TotalUnlockLevels, unlocked);
        t.Runtime.LoadSceneNow("Menu");
        return (t, t.Runtime.FindFirst<LevelSelection>()!);
    }

    private static Button MakeButton(Runtime rt, string name, Sprite sprite, bool interactable)
    {
        var o = rt.CreateObject(name);
        o.AddComponent<UiRect>();
        o.AddComponent<Image>().Sprite = sprite;
        var b = o.AddComponent<Button>();
        b.Interactable = interactable;
        return b;
    }

    private static Sprite? SpriteOf(Button b) => b.GetComponent<Image>()!.Sprite;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(19)]
    [InlineData(20)]
    [InlineData(21)]
    [InlineData(40)]
    public void TheButtonsAreDressedByTheUnlockCount(int unlocked)
    {
        var (t, s) = Fixture(unlocked);
        using var _ = t;
        // The loading screen is switched on first, so finding it off afterwards proves that the
        // start of the panel hides it.
        s.LoadingScreen!.SetActive(true);
        t.Frames(1);

        Assert.False(s.LoadingScreen.ActiveSelf);
        Assert.Contains("lock" + unlocked, t.Runtime.Log.Lines);
        for (int k = 0; k < 19; k++)
        {
            int level = k + 2;
            bool open = level <= unlocked;
            Assert.Equal(!open, s.Lock[k].ActiveSelf);
            Assert.Equal(open, s.Level[k].Interactable);
            // With 5 unlocked, levels 2 to 4 are Done, 5 is Current, and 6 to 20 keep the scene's
            // look. The Locked sprite is expected only on level 2, and only for a count of 0 or 1.
            // With 21 or 40 no level matches the count, so all of these buttons are Done.
            var expected = level == unlocked ? Current : open ? Done : k == 0 && unlocked < 2 ? Locked : SceneLook;
            Assert.Same(expected, SpriteOf(s.Level[k]));
        }
        // Level one is Current for a count of 0 or 1; from 2 upwards it keeps the scene's look and
        // is not given the Done sprite.
        Assert.Same(unlocked < 2 ? Current : SceneLook, SpriteOf(s.LevelOne!));
        Assert.True(s.LevelOne!.Interactable);
    }

    [Fact]
    public void ANeverInitialisedStoreDressesLikeAFreshInstall()
    {
        var (t, s) = Fixture(0, setCount: false);
        using var _ = t;
        t.Frames(1);
        Assert.Contains("lock0", t.Runtime.Log.Lines);
        Assert.Same(Current, SpriteOf(s.LevelOne!));
        Assert.Same(Locked, SpriteOf(s.Level[0]));
        Assert.All(s.Lock, l => Assert.True(l.ActiveSelf));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(6, true)]
    public void PlayLevelStartsLevelOneOnlyWhenItIsUnlocked(int unlocked, bool starts)
    {
        var (t, s) = Fixture(unlocked);
        using var _ = t;
        // The 9 stands for an earlier choice of level, so the test can see that a refused start
        // leaves it alone.
        t.Runtime.Store.SetInt(StoreKeys.LevelNumber, 9);
        t.Frames(1);

        s.PlayLevel();

        Assert.Equal(starts, s.LoadingScreen!.ActiveSelf);
        Assert.Equal(starts ? 1 : 9, t.Runtime.Store.GetInt(StoreKeys.LevelNumber));
        // PlayLevel only requests the scene, which stays pending until the next frame; the index
        // then becomes 2, or stays 0 if the start was refused.
        Assert.Equal(starts, t.Runtime.ScenePending);
        t.Frames(1);
        Assert.Equal(starts ? 2 : 0, t.Runtime.SceneIndex);
    }
}

public class LevelStripHintTests
{
    [Theory]
    [InlineData(InputDevice.Touch, "", LevelStripHint.TouchText)]
    [InlineData(InputDevice.Keyboard, "", "Left / Right turn the strip, Enter plays the level in front")]
    [InlineData(InputDevice.Gamepad, "", "D-pad Left / D-pad Right turn the strip, A plays the level in front")]
    [InlineData(InputDevice.Keyboard, "rebound", "Left / Right turn the strip, Y plays the level in front")]
    [InlineData(InputDevice.Keyboard, "cleared", LevelStripHint.TouchText)] // no key to name: the words that still hold
    public void TheStripHintNamesTheMenuControlsOfTheDeviceInUse(InputDevice device, string change, string expected)
    {
        var b = Bindings.Defaults();
        int confirm = InputActions.IndexOf("Confirm");
        // Rebinding the first keyboard slot replaces Enter, so the hint must name Y while the
        // arrow keys stay as they were.
        if (change == "rebound") b.Rebind(confirm, Device.KeyboardMouse, 0, Control.Key('Y'));
        // Both keyboard slots are cleared, so no Confirm key is left to name and the hint falls
        // back to the touch wording.
        if (change == "cleared") { b.Clear(confirm, Device.KeyboardMouse, 0); b.Clear(confirm, Device.KeyboardMouse, 1); }
        Assert.Equal(expected, LevelStripHint.Describe(device, b));
    }
}
