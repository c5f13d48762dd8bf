using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using Skyfist.Engine.UI;

namespace Skyfist.Game.Platform.Android;

/// <summary>
/// The toast on the screen: a dark strip with white text, centred near the bottom, over
/// everything else (ads included). Its object is kept through scene loads and made with the bridge.
/// </summary>
internal sealed class ToastView
{
    /// <summary>Above the ad overlay.</summary>
    public const int SortOrder = 30010;

    public const float FontSize = 24f;

    private readonly PlatformBridge bridge;
    private readonly SceneObject host;
    private readonly UiRect box;
    private readonly Label label;
    private PlatformToast? shown;

    public ToastView(PlatformBridge bridge)
    {
        this.bridge = bridge;
        var runtime = bridge.Runtime;
        host = runtime.CreateObject("Toast");
        runtime.KeepThroughSceneLoads(host);
        box = host.AddComponent<UiRect>().Place(new Vector2(0.5f, 1f), new Vector2(0, -72), new Vector2(300, 52));
        box.SortOrder = SortOrder;
        var back = host.AddComponent<Image>();
        back.Color = new Color(0.16f, 0.16f, 0.17f, 0.9f);
        back.BlocksPointer = false; // a toast never takes a tap
        var text = runtime.CreateObject("Text", host);
        text.AddComponent<UiRect>().Stretch(16, 6, 16, 6);
        label = text.AddComponent<Label>();
        label.FontSize = FontSize;
        label.Color = Color.White;
        label.Alignment = TextAlign.Center;
        host.SetActive(false);
    }

    internal SceneObject Host => host;

    internal Label Label => label;

    public void Sync()
    {
        if (!host.IsAlive) return;
        var toast = bridge.Toasts.Current;
        if (toast != shown)
        {
            shown = toast;
            if (toast is not null)
            {
                label.Text = toast.Text;
                // No text measuring here: about half the font size per character is near enough for a strip.
                float width = Math.Clamp(toast.Text.Length * FontSize * 0.52f + 48f, 160f, 1100f);
                box.SizeDelta = new Vector2(width, box.SizeDelta.Y);
            }
        }
        bool visible = toast is not null;
        if (host.ActiveSelf != visible) host.SetActive(visible);
    }
}
