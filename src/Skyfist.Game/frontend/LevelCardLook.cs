using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;
using Skyfist.Engine.UI;

namespace Skyfist.Game.Frontend;

/// <summary>
/// Follows the look the level selection gives a card: a tick once the level is won (the done look),
/// and dark captions and mission icons on the bright look of the newest level.
/// </summary>
public sealed class LevelCardLook : Component
{
    public Image? Card;
    public Sprite? Done, Current;
    public SceneObject? Tick;
    public Label[] Captions = Array.Empty<Label>();
    public IconImage[] Icons = Array.Empty<IconImage>();
    public Color LightText, DarkText;

    private Sprite? shown;
    private bool first = true;

    protected override void OnLateFrame()
    {
        var sprite = Card?.Sprite;
        if (!first && ReferenceEquals(sprite, shown)) return;
        first = false;
        shown = sprite;
        bool done = sprite is not null && ReferenceEquals(sprite, Done);
        bool current = sprite is not null && ReferenceEquals(sprite, Current);
        Tick?.SetActive(done);
        for (int i = 0; i < Captions.Length; i++) Captions[i].Color = current ? DarkText : LightText;
        for (int i = 0; i < Icons.Length; i++) Icons[i].Color = current ? DarkText : LightText;
    }
}
