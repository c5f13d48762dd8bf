using System.Numerics;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;

namespace Skyfist.Engine.UI;

/// <summary>One image of an <see cref="ImagePool"/>: its rect, its image, and whether it is up.</summary>
public sealed class PooledImage(UiRect rect, Image image)
{
    public UiRect Rect { get; } = rect;
    public Image Image { get; } = image;
    public bool Shown { get; private set; }

    public void Show()
    {
        if (Shown) return;
        Rect.Owner.SetActive(true);
        Shown = true;
    }

    public void Hide()
    {
        if (!Shown) return;
        Rect.Owner.SetActive(false);
        Shown = false;
    }
}

/// <summary>
/// Images of one sprite, made when first wanted and handed back for reuse, so a view that draws a
/// changing set of markers each late pass (the minimap's dots, the edge arrows) allocates nothing
/// once the pool is as large as the most it shows at once. An image starts hidden, centred on its
/// place, and lets the pointer through.
/// </summary>
public sealed class ImagePool(Sprite sprite, Vector2 anchor, int? layer = null)
{
    private readonly List<PooledImage> spare = new();

    public PooledImage Take(Runtime runtime, SceneObject parent, string name, float size)
    {
        if (spare.Count > 0)
        {
            var reused = spare[^1];
            spare.RemoveAt(spare.Count - 1);
            return reused;
        }
        var obj = runtime.CreateObject(name, parent);
        if (layer is { } l) obj.Layer = l;
        var rect = obj.AddComponent<UiRect>().Place(anchor, Vector2.Zero, new Vector2(size, size), new Vector2(0.5f, 0.5f));
        var image = obj.AddComponent<Image>();
        // Markers go where the world puts them, not where a layout does.
        image.Decorative = true;
        image.Sprite = sprite;
        image.BlocksPointer = false;
        obj.SetActive(false);
        return new PooledImage(rect, image);
    }

    /// <summary>Hides the image and keeps it for the next <see cref="Take"/>, unless its object is gone.</summary>
    public void Return(PooledImage image)
    {
        image.Hide();
        if (image.Rect.Owner.IsAlive) spare.Add(image);
    }

    /// <summary>Drops the spares, for when their parent is made anew.</summary>
    public void Forget() => spare.Clear();
}
