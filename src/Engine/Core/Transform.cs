/*
 * Stores one entity's placement relative to its parent and derives the world matrix, rotation and
 * scale from it on demand. Local setters write a field and call MarkDirty, which marks the whole
 * subtree stale and restamps it; world getters go through UpdateWorld, which pulls fresh values
 * from the parent chain. World setters convert into the parent's space and then use the local
 * setters. SetParent relinks the tree and, if asked, solves for local values that keep the world
 * placement. Code that writes the local fields directly must call MarkDirty afterwards, or readers
 * keep getting the old cache.
 */
using System.Numerics;

namespace Engine.Core;

/// <summary>
/// Placement of an entity: local position, rotation and scale under an optional parent, with ordered
/// children. World values are cached and recomputed when this transform or an ancestor changes.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private Vector3 worldScale = Vector3.One;
    /// <summary>
    /// While this is false, the three cached world values match the local fields and the ancestors;
    /// it starts true so the first read computes them.
    /// </summary>
    private bool worldDirty = true;

    internal Transform(Entity entity)
    {
        Entity = entity;
        ChangeStamp = entity.Runtime.NextTransformStamp();
    }

    public Entity Entity { get; }

    public Transform? Parent { get; private set; }

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    /// <summary>Rises whenever this transform or an ancestor changes; lets systems skip unchanged ones cheaply.</summary>
    public long ChangeStamp { get; private set; }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Rotation about z in degrees, local.</summary>
    public float LocalEulerZ
    {
        // AngleZ folds the result into (−180, 180], so a value set as 270 reads back as −90.
        get => AngleZ(localRotation);
        set => LocalRotation = RotationZ(value);
    }

    public Vector3 Position
    {
        get
        {
            UpdateWorld();
            return localToWorld.Translation;
        }
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            UpdateWorld();
            return worldRotation;
        }
        // World rotation is parent times local, so the parent's inverse goes on the left: under a
        // parent turned 90° about z, a world angle of 120° is stored as 30°.
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>Rotation about z in degrees, in the world.</summary>
    public float EulerZ
    {
        get => AngleZ(Rotation);
        set => Rotation = RotationZ(value);
    }

    /// <summary>World scale as the product of the scales up the chain (exact without skew).</summary>
    public Vector3 LossyScale
    {
        get
        {
            UpdateWorld();
            return worldScale;
        }
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            UpdateWorld();
            return localToWorld;
        }
    }

    public Vector2 Position2D
    {
        get
        {
            var p = Position;
            return new Vector2(p.X, p.Y);
        }
        // Keeps the current world z, so moving in 2D does not change depth.
        set => Position = new Vector3(value, Position.Z);
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector2 TransformPoint(Vector2 local)
    {
        var p = Vector3.Transform(new Vector3(local, 0), LocalToWorld);
        return new Vector2(p.X, p.Y);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inverse);
        return Vector3.Transform(world, inverse);
    }

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        // Lifts the point to this transform's own world z before inverting, since a 2D point
        // carries no depth.
        var p = InverseTransformPoint(new Vector3(world, Position.Z));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Index among the parent's children (or among the scene's roots).</summary>
    public int SiblingIndex
    {
        get => Parent != null ? Parent.children.IndexOf(this) : Entity.Scene?.RootIndexOf(Entity) ?? 0;
        set
        {
            if (Parent != null)
            {
                Parent.children.Remove(this);
                // Count is taken after the removal, so the clamp's upper end means append: with
                // three children, int.MaxValue becomes 2, the last place.
                Parent.children.Insert(Math.Clamp(value, 0, Parent.children.Count), this);
            }
            else
            {
                Entity.Scene?.MoveRoot(Entity, value);
            }
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world placement is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
        {
            return;
        }

        // The walk starts at the new parent itself, so parenting to oneself is refused too. It
        // runs before anything changes, so a throw leaves the tree intact.
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"cannot parent {Entity.Name} under its own descendant");
            }
        }

        // Read before relinking, because a stale cache would otherwise be computed against the new
        // parent.
        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;

        // Runs while Parent still names the old parent; AttachToOwner runs once the new link is in
        // place.
        Entity.DetachFromOwner();
        Parent = parent;
        if (parent != null)
        {
            parent.children.Add(this);
        }

        Entity.AttachToOwner(parent);

        if (worldPositionStays)
        {
            if (parent == null)
            {
                // Fields are written directly so that the subtree is marked once, by the MarkDirty
                // below.
                localPosition = position;
                localRotation = rotation;
                localScale = scale;
            }
            else
            {
                localPosition = parent.InverseTransformPoint(position);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
                var ps = parent.LossyScale;
                // A world scale of 6 under a parent scale of 2 becomes a local 3.
                localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            }
        }

        // Needed even when the local values are kept, since the world values now depend on another
        // parent.
        MarkDirty();
        Entity.OnHierarchyChanged();
    }

    /// <summary>
    /// Searches direct children only, in sibling order, and returns the first match or null.
    /// </summary>
    public Transform? Find(string name)
    {
        foreach (var child in children)
        {
            if (child.Entity.Name == name)
            {
                return child;
            }
        }

        return null;
    }

    /// <summary>
    /// This is the live list: re-parenting or reordering children while enumerating it makes the
    /// enumeration throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => children;

    internal void RemoveChildInternal(Transform child) => children.Remove(child);

    internal void ClearParentInternal() => Parent = null;

    public static Quaternion RotationZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * (MathF.PI / 180f));

    /// <summary>The rotation about z of a quaternion, in degrees within (−180, 180].</summary>
    public static float AngleZ(Quaternion q) => 2f * MathF.Atan2(q.Z, q.W) * (180f / MathF.PI) is var a && a > 180f ? a - 360f : (a <= -180f ? a + 360f : a);

    /// <summary>
    /// Gives 0 for an axis on which the parent's scale is 0, keeping infinity and NaN out of the
    /// local scale.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    private void MarkDirty()
    {
        worldDirty = true;
        ChangeStamp = Entity.Runtime.NextTransformStamp();
        // Descends even into children already stale, because their stamps must rise with each
        // change.
        foreach (var child in children)
        {
            child.MarkDirty();
        }
    }

    private void UpdateWorld()
    {
        if (!worldDirty)
        {
            return;
        }

        // Vectors multiply from the left, so scale applies first, then rotation, then translation:
        // with scale 2, a 90° turn and an offset of (5, 0), the point (1, 0) goes to (2, 0), (0,
        // 2) and finally (5, 2).
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (Parent == null)
        {
            localToWorld = local;
            worldRotation = localRotation;
            worldScale = localScale;
        }
        else
        {
            // Reading the parent's properties refreshes it first, recursively up to the nearest
            // ancestor that is current.
            localToWorld = local * Parent.LocalToWorld;
            // Quaternion products apply the right operand first, the reverse of the matrix order
            // above.
            worldRotation = Quaternion.Normalize(Parent.Rotation * localRotation);
            worldScale = Parent.LossyScale * localScale;
        }

        worldDirty = false;
    }
}
