using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;

namespace Skyfist.Game.Platform.Controller;

/// <summary>
/// A slim thing of the street (a tree, a lamp, a traffic light). The orbit camera never pulls in for
/// it; <see cref="ClearView"/> fades it while it stands between the camera and the hero, or round the
/// camera. Its meshes are drawn on their own rather than merged with the city, so they can fade.
/// </summary>
public sealed class ThinProp : Component
{
    /// <summary>Marks <paramref name="prop"/> and everything drawn under it.</summary>
    public static SceneObject Mark(SceneObject prop)
    {
        var meshes = new List<MeshRenderer>();
        prop.GetComponentsInChildren(meshes, includeInactive: true);
        foreach (var m in meshes) m.IsStatic = false;
        if (prop.GetComponent<ThinProp>() is null) prop.AddComponent<ThinProp>();
        return prop;
    }
}
