using System.Globalization;
using Skyfist.Engine.Core;
using Skyfist.Engine.UI;
using Skyfist.Game.Level;
using Skyfist.Game.Scenes;

namespace Skyfist.Game.Frontend;

/// <summary>
/// Dresses the level buttons by the unlock count: unlocked ones lose their lock and become
/// pressable with the done look, the newest unlocked one gets the current look. Locked buttons keep
/// the scene's locked state, which is what keeps them from being started.
/// </summary>
public sealed class LevelSelection : Component
{
    public Button? LevelOne;

    /// <summary>Buttons of levels 2, 3, …: entry k belongs to level k + 2.</summary>
    public Button[] Level = Array.Empty<Button>();

    /// <summary>Lock overlays, entry k on the button of level k + 2.</summary>
    public SceneObject[] Lock = Array.Empty<SceneObject>();

    public SceneObject? LoadingScreen;
    public Sprite? LockSprite, CurrentSprite, Johogaye;

    /// <summary>Zero-based level that <see cref="PlayLevel"/> starts.</summary>
    public int temp;

    protected override void OnFirstFrame()
    {
        int unlocked = Store.GetInt(StoreKeys.TotalUnlockLevels);
        LoadingScreen!.SetActive(false);

        // After the last level is won the count runs one past the buttons: everything shows as done.
        if (unlocked >= 2)
            for (int k = 0; k <= unlocked - 2 && k < Lock.Length; k++) Lock[k].SetActive(false);

        Log.Write("lock" + unlocked.ToString(CultureInfo.InvariantCulture));

        if (unlocked >= 2)
        {
            for (int k = 0; k <= unlocked - 2 && k < Level.Length; k++)
            {
                Level[k].Interactable = true;
                SetSprite(Level[k], Johogaye);
            }
        }

        if (unlocked < 2)
        {
            SetSprite(LevelOne!, CurrentSprite);
            if (Level.Length > 0) SetSprite(Level[0], LockSprite);
        }
        else if (unlocked - 2 < Level.Length)
        {
            SetSprite(Level[unlocked - 2], CurrentSprite);
        }
    }

    /// <summary>Starts level <see cref="temp"/> + 1 when it is unlocked.</summary>
    public void PlayLevel()
    {
        if (temp + 1 > Store.GetInt(StoreKeys.TotalUnlockLevels)) return;
        LoadingScreen!.SetActive(true);
        Store.SetInt(StoreKeys.LevelNumber, temp + 1);
        Runtime.LoadScene(GameScenes.GamePlayIndex);
    }

    private static void SetSprite(Button button, Sprite? sprite) => button.GetComponent<Image>()!.Sprite = sprite;
}
