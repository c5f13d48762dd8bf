using System.Numerics;
using Skyfist.Engine.Animation;
using Skyfist.Engine.Core;

namespace Skyfist.Engine.Rendering;

/// <summary>
/// The part of a texture a shape shows: its texture coordinates (0 to 1) are squeezed into this
/// rectangle, so limbs can share one character texture and each show its own band of it.
/// </summary>
public readonly record struct TextureRegion(float U, float V, float Width, float Height)
{
    public static TextureRegion Full => new(0f, 0f, 1f, 1f);

    /// <summary>Where a shape's own coordinate lands in the texture.</summary>
    public Vector2 Map(Vector2 uv) => new(U + uv.X * Width, V + uv.Y * Height);

    /// <summary>A band of rows from <paramref name="from"/> to <paramref name="to"/> across the whole width.</summary>
    public static TextureRegion Rows(float from, float to) => new(0f, from, 1f, to - from);
}

/// <summary>
/// One primitive of a <see cref="RigRenderer"/>, hung from a bone: placed by <see cref="Offset"/> and
/// turned by <see cref="Rotation"/> in the bone's space, sized like a <see cref="MeshRenderer"/>'s shape.
/// </summary>
public sealed class RigPart
{
    private Vector3 offset;
    private Quaternion rotation = Quaternion.Identity;

    internal RigPart(string name, int bone, Primitive primitive, Vector3 size, Material material)
    {
        Name = name;
        Bone = bone;
        Primitive = primitive;
        Size = size;
        Material = material;
        UpdateLocal();
    }

    public string Name { get; }

    /// <summary>How much of the figure's <see cref="RigRenderer.Flash"/> this part shows, 0 to 1 (1, the default: all of it).</summary>
    public float FlashShare { get; set; } = 1f;

    /// <summary>Index of the bone in the renderer's rig; -1 hangs the part from the object's origin.</summary>
    public int Bone { get; }

    public Primitive Primitive { get; set; }

    /// <summary>Metres, read as <see cref="PrimitiveShape"/> describes.</summary>
    public Vector3 Size { get; set; }

    /// <summary>Where the shape's centre sits from the bone's joint, in the bone's space.</summary>
    public Vector3 Offset
    {
        get => offset;
        set
        {
            offset = value;
            UpdateLocal();
        }
    }

    /// <summary>The shape's turn about its own centre, in the bone's space.</summary>
    public Quaternion Rotation
    {
        get => rotation;
        set
        {
            rotation = Quaternion.Normalize(value);
            UpdateLocal();
        }
    }

    /// <summary>Often shared by several parts (and read by the game), so a texture set on it reaches all of them.</summary>
    public Material Material { get; set; }

    /// <summary>The part of the material's texture this shape shows.</summary>
    public TextureRegion Region { get; set; } = TextureRegion.Full;

    /// <summary>Hidden parts keep their slot in the matrices but are not drawn.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>Shape centre space to bone space.</summary>
    public Matrix4x4 LocalMatrix { get; private set; }

    /// <summary>The box the shape fills around its centre, before <see cref="LocalMatrix"/>.</summary>
    public Bounds ShapeBounds => PrimitiveShape.LocalBounds(Primitive, Size);

    private void UpdateLocal() => LocalMatrix = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(offset);

    internal RigPart CopyWith(Material material) => new(Name, Bone, Primitive, Size, material)
    {
        Offset = offset,
        Rotation = rotation,
        Region = Region,
        Visible = Visible,
    };

    public override string ToString() => Name;
}

/// <summary>
/// Draws a character made of primitives, each hung from a bone of <see cref="Rig"/> and posed by the
/// object's <see cref="Animation.Animator"/>. Without an animator, or while its graph poses another
/// rig or none, the rest pose is drawn. The renderer asks <see cref="FillPartMatrices(Span{Matrix4x4})"/>
/// for every part's shape-centre-to-world matrix once per frame; that allocates nothing.
/// </summary>
public sealed class RigRenderer : Component
{
    private List<RigPart> parts = new();
    private Rig? rig;
    private Pose? restPose;
    private Matrix4x4[] model = Array.Empty<Matrix4x4>();
    private Matrix4x4[] scratch = Array.Empty<Matrix4x4>();
    private Animator? animator;
    private Rig? checkedRig;
    private bool checkedRigFits;
    private float flash;
    private float opacity = 1f;

    /// <summary>The bones parts hang from. Set it before adding parts by bone name; it cannot change once parts use it.</summary>
    public Rig? Rig
    {
        get => rig;
        set
        {
            if (ReferenceEquals(rig, value)) return;
            foreach (var p in parts)
                if (p.Bone >= 0) throw new InvalidOperationException($"'{Owner?.Name}': parts already hang from rig '{rig?.Name}'; clear them before changing it");
            rig = value;
            restPose = value is null ? null : new Pose(value);
            model = value is null ? Array.Empty<Matrix4x4>() : new Matrix4x4[value.Count];
            checkedRig = null;
        }
    }

    /// <summary>The animator whose pose is drawn; the object's own unless set.</summary>
    public Animator? Animator
    {
        get => animator is { IsDestroyed: false } ? animator : null;
        set => animator = value;
    }

    public IReadOnlyList<RigPart> Parts => parts;

    /// <summary>
    /// Lowers the drawn pose so its lowest visible point never floats above the object's origin. The
    /// hips of a rig do not travel, so a pose that lies down would otherwise lie at hip height; use it
    /// where nothing else brings the body down (a collider laid flat under gravity already does).
    /// A pose reaching below the origin is left as it is.
    /// </summary>
    public bool KeepOnGround { get; set; }

    /// <summary>How strongly the whole figure shows <see cref="FlashColor"/> instead of its materials, 0 to 1 (a struck body lights up).</summary>
    public float Flash
    {
        get => flash;
        set => flash = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    public Color FlashColor { get; set; } = Color.White;

    /// <summary>1 draws the figure solid; less lets what is behind show through (a figure in the camera's way).</summary>
    public float Opacity
    {
        get => opacity;
        set => opacity = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>The colour a part is drawn in: its material's, flashed and faded by the figure's settings.</summary>
    public Color PartColor(RigPart part)
    {
        var c = part.Material.Color;
        float f = flash * part.FlashShare;
        if (f > 0f) c = Color.Lerp(c, FlashColor with { A = c.A }, f);
        if (opacity < 1f) c = c with { A = c.A * opacity };
        return c;
    }

    /// <summary>Whether <paramref name="part"/> is drawn with its texture: not while it flashes strongly, so the flash shows.</summary>
    public bool ShowsTextureOn(RigPart part) => flash * part.FlashShare < 0.5f;

    /// <summary>
    /// Lets the flash show on the parts near <paramref name="world"/> only, fading out to none at
    /// <paramref name="radius"/>: a blow lights what it struck, not the whole figure.
    /// </summary>
    public void FlashAround(Vector3 world, float radius)
    {
        if (parts.Count == 0) return;
        EnsureScratch();
        FillPartMatrices(scratch);
        for (int i = 0; i < parts.Count; i++)
        {
            float d = Vector3.Distance(scratch[i].Translation, world);
            parts[i].FlashShare = radius > 0f ? Math.Clamp(1f - d / radius, 0f, 1f) : 1f;
        }
    }

    /// <summary>The flash shows on every part again.</summary>
    public void FlashWhole()
    {
        for (int i = 0; i < parts.Count; i++) parts[i].FlashShare = 1f;
    }

    public int PartCount => parts.Count;

    /// <summary>Draws the whole character this much bigger about its origin (a boss), leaving the object's transform and colliders alone.</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>Adds a part hung from the named bone of <see cref="Rig"/>; an unknown bone throws here, not when drawn.</summary>
    public RigPart AddPart(string name, string bone, Primitive primitive, Vector3 size, Material material,
        Vector3 offset = default, Vector3 eulerDegrees = default)
    {
        if (rig is null) throw new InvalidOperationException($"'{Owner?.Name}': set the rig before adding part '{name}' on bone '{bone}'");
        int index = rig.IndexOf(bone);
        if (index < 0) throw new ArgumentException($"rig '{rig.Name}' has no bone '{bone}' for part '{name}'", nameof(bone));
        return AddPart(name, index, primitive, size, material, offset, eulerDegrees);
    }

    /// <summary>Adds a part hung from a bone by index, or from the object's origin with -1.</summary>
    public RigPart AddPart(string name, int bone, Primitive primitive, Vector3 size, Material material,
        Vector3 offset = default, Vector3 eulerDegrees = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(material);
        if (bone < -1 || bone >= (rig?.Count ?? 0))
            throw new ArgumentOutOfRangeException(nameof(bone), bone, $"part '{name}': no such bone in rig '{rig?.Name ?? "(none)"}'");
        if (FindPart(name) is not null) throw new ArgumentException($"'{Owner?.Name}' already has a part '{name}'", nameof(name));
        var part = new RigPart(name, bone, primitive, size, material)
        {
            Offset = offset,
            Rotation = eulerDegrees == default ? Quaternion.Identity : Angles.FromEulerDegrees(eulerDegrees),
        };
        parts.Add(part);
        // Room for the parts' matrices now, so the first blow's flash or a bounds read in play makes none.
        EnsureScratch();
        return part;
    }

    public RigPart? FindPart(string name)
    {
        foreach (var p in parts)
            if (p.Name == name) return p;
        return null;
    }

    public void ClearParts() => parts.Clear();

    /// <summary>The materials of the parts, each once, in the order parts first use them.</summary>
    public IReadOnlyList<Material> Materials
    {
        get
        {
            var list = new List<Material>();
            foreach (var p in parts)
                if (!list.Contains(p.Material)) list.Add(p.Material);
            return list;
        }
    }

    /// <summary>The pose drawn now: the animator's when it poses this rig, otherwise null (the rest pose).</summary>
    public Pose? CurrentPose
    {
        get
        {
            if (rig is null) return null;
            var a = animator;
            if (a is null || a.IsDestroyed)
            {
                // Looked for until found: the object may get its animator after the renderer.
                a = animator = Owner?.GetComponent<Animator>();
                if (a is null) return null;
            }
            var pose = a.Pose;
            return pose is not null && Fits(pose.Rig) ? pose : null;
        }
    }

    /// <summary>
    /// Writes each part's shape-centre-to-world matrix (System.Numerics row-vector convention, like
    /// <see cref="Transform.LocalToWorld"/>), in the order of <see cref="Parts"/>, hidden parts included.
    /// Returns the number written. Put the primitive's own sizing matrix before it.
    /// </summary>
    public int FillPartMatrices(Span<Matrix4x4> world) => FillPartMatrices(world, Transform.LocalToWorld);

    /// <summary>As <see cref="FillPartMatrices(Span{Matrix4x4})"/>, with <paramref name="objectToWorld"/> in place of the object's transform (identity gives model space).</summary>
    public int FillPartMatrices(Span<Matrix4x4> world, in Matrix4x4 objectToWorld)
    {
        return Scale == 1f ? Fill(world, objectToWorld) : Fill(world, Matrix4x4.CreateScale(Scale) * objectToWorld);
    }

    private int Fill(Span<Matrix4x4> world, in Matrix4x4 objectToWorld)
    {
        int n = parts.Count;
        if (world.Length < n) throw new ArgumentException($"need room for {n} parts", nameof(world));
        if (rig is not null) (CurrentPose ?? restPose!).ComputeModelSpace(model);
        if (!KeepOnGround)
        {
            for (int i = 0; i < n; i++)
            {
                var p = parts[i];
                world[i] = p.Bone < 0 ? p.LocalMatrix * objectToWorld : p.LocalMatrix * model[p.Bone] * objectToWorld;
            }
            return n;
        }

        // Model space first, to find the lowest point.
        float lowest = float.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            var p = parts[i];
            var m = p.Bone < 0 ? p.LocalMatrix : p.LocalMatrix * model[p.Bone];
            world[i] = m;
            if (p.Visible) lowest = MathF.Min(lowest, LowestY(p.ShapeBounds.Extents, m));
        }
        var toWorld = lowest > 0f && float.IsFinite(lowest) ? Matrix4x4.CreateTranslation(0f, -lowest, 0f) * objectToWorld : objectToWorld;
        for (int i = 0; i < n; i++) world[i] *= toWorld;
        return n;
    }

    /// <summary>One part's matrix this frame; for look-ups, not for the draw loop.</summary>
    public Matrix4x4 PartToWorld(int index)
    {
        if ((uint)index >= (uint)parts.Count) throw new ArgumentOutOfRangeException(nameof(index));
        EnsureScratch();
        FillPartMatrices(scratch);
        return scratch[index];
    }

    /// <summary>A world box round every visible part as posed now (each shape's box corners, transformed); at the object's position when none shows.</summary>
    public Bounds ComputeWorldBounds() => ComputeBounds(Transform.LocalToWorld);

    /// <summary>The same box in the object's own space.</summary>
    public Bounds ComputeLocalBounds() => ComputeBounds(Matrix4x4.Identity);

    private Bounds ComputeBounds(in Matrix4x4 objectToWorld)
    {
        EnsureScratch();
        int n = FillPartMatrices(scratch, objectToWorld);
        bool any = false;
        var box = new Bounds(objectToWorld.Translation, objectToWorld.Translation);
        for (int i = 0; i < n; i++)
        {
            var p = parts[i];
            if (!p.Visible) continue;
            var local = p.ShapeBounds;
            for (int c = 0; c < 8; c++)
            {
                var corner = new Vector3((c & 1) == 0 ? local.Min.X : local.Max.X, (c & 2) == 0 ? local.Min.Y : local.Max.Y, (c & 4) == 0 ? local.Min.Z : local.Max.Z);
                var w = Vector3.Transform(corner, scratch[i]);
                box = any ? box.Encapsulate(w) : new Bounds(w, w);
                any = true;
            }
        }
        return box;
    }

    /// <summary>The lowest y of a centred box of half-size <paramref name="e"/> placed by <paramref name="m"/>.</summary>
    private static float LowestY(Vector3 e, in Matrix4x4 m) =>
        m.M42 - (e.X * MathF.Abs(m.M12) + e.Y * MathF.Abs(m.M22) + e.Z * MathF.Abs(m.M32));

    private void EnsureScratch()
    {
        if (scratch.Length < parts.Count) scratch = new Matrix4x4[Math.Max(parts.Count, scratch.Length * 2)];
    }

    /// <summary>A pose fits when it is of this rig, or of one with the same bones in the same order (worked out once per rig).</summary>
    private bool Fits(Rig other)
    {
        if (ReferenceEquals(other, rig)) return true;
        if (ReferenceEquals(other, checkedRig)) return checkedRigFits;
        bool fits = other.Count == rig!.Count;
        for (int i = 0; fits && i < other.Count; i++)
        {
            var a = other.Bones[i];
            var b = rig.Bones[i];
            fits = a.Name == b.Name && a.Parent == b.Parent;
        }
        checkedRig = other;
        checkedRigFits = fits;
        return fits;
    }

    protected internal override void OnCopied(Component original)
    {
        // The copy gets its own parts and materials; parts that shared a material still share its copy.
        var copies = new Dictionary<Material, Material>(ReferenceEqualityComparer.Instance);
        var own = new List<RigPart>(parts.Count);
        foreach (var p in parts)
        {
            if (!copies.TryGetValue(p.Material, out var m)) copies[p.Material] = m = p.Material.Copy();
            own.Add(p.CopyWith(m));
        }
        parts = own;
        model = rig is null ? Array.Empty<Matrix4x4>() : new Matrix4x4[rig.Count];
        scratch = new Matrix4x4[parts.Count];
    }
}
