/*
 * Keeps the parent-child tree of scene objects and derives world values from local ones on demand.
 * Local position, rotation and scale are the stored state; each world getter climbs the Parent
 * chain, so no cached world value can go stale, but cost grows with depth. World setters convert
 * into the parent's space and go through the local setters, which raise OnTransformChanged.
 * SetParent keeps the Parent link and the parent's child list in step, then has World recompute
 * activity for the moved object.
 */
using System.Numerics;

namespace Velt.Engine;

/// <summary>Position, rotation and scale of a scene object relative to its parent, and its children in order.</summary>
public class Transform : Component
{
    private readonly List<Transform> m_children = new();
    private Vector3 m_localPosition;
    private Quaternion m_localRotation = Quaternion.Identity;
    private Vector3 m_localScale = Vector3.One;

    internal Transform()
    {
    }

    public Transform? Parent { get; private set; }

    public int ChildCount => m_children.Count;

    public IReadOnlyList<Transform> Children => m_children;

    public Transform GetChild(int index) => m_children[index];

    public Vector3 LocalPosition
    {
        get => m_localPosition;
        set { m_localPosition = value; OnTransformChanged(); }
    }

    public Quaternion LocalRotation
    {
        get => m_localRotation;
        set { m_localRotation = value; OnTransformChanged(); }
    }

    public Vector3 LocalScale
    {
        get => m_localScale;
        set { m_localScale = value; OnTransformChanged(); }
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            // Vectors are rows here, so the leftmost matrix applies first: scale, then rotation,
            // then translation, then the parent's matrix. Reordering the factors would make the
            // scale or rotation act on the translation.
            var local = Matrix4x4.CreateScale(m_localScale)
                        * Matrix4x4.CreateFromQuaternion(m_localRotation)
                        * Matrix4x4.CreateTranslation(m_localPosition);
            return Parent == null ? local : local * Parent.LocalToWorld;
        }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            Matrix4x4.Invert(LocalToWorld, out var inverse);
            return inverse;
        }
    }

    public Vector3 Position
    {
        get => Parent == null ? m_localPosition : Vector3.Transform(m_localPosition, Parent.LocalToWorld);
        set => LocalPosition = Parent == null ? value : Vector3.Transform(value, Parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        // Concatenate applies its first argument first, so the local rotation is followed by the
        // parent's. The setter undoes that by following the world value with the parent's inverse.
        get => Parent == null ? m_localRotation : Quaternion.Concatenate(m_localRotation, Parent.Rotation);
        set => LocalRotation = Parent == null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(Parent.Rotation));
    }

    /// <summary>The product of the scales down the hierarchy (exact while no parent is rotated and non-uniformly scaled).</summary>
    public Vector3 Scale => Parent == null ? m_localScale : m_localScale * Parent.Scale;

    /// <summary>Position among the parent's children (or nothing for a root).</summary>
    public int SiblingIndex
    {
        get => Parent?.m_children.IndexOf(this) ?? 0;
        set
        {
            if (Parent == null)
                return;
            var siblings = Parent.m_children;
            // Removal comes first, so the clamp uses the count without this child. With children
            // A, B, C, setting A to 5 leaves two siblings, clamps to 2 and puts A last.
            siblings.Remove(this);
            siblings.Insert(Math.Clamp(value, 0, siblings.Count), this);
            OnTransformChanged();
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>Reparents; with <paramref name="keepWorld"/> the world position, rotation and scale stay as they are.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent)
            return;
        // Both refusals come before any change, so a failed call leaves the tree intact. A cycle
        // would make each climb up the Parent chain endless.
        for (var t = parent; t != null; t = t.Parent)
            if (t == this)
                throw new ArgumentException($"{SceneObject.Name} cannot become a child of its own descendant {parent!.SceneObject.Name}", nameof(parent));
        if (parent is { IsDestroyed: true })
            throw new ArgumentException($"{parent.SceneObject.Name} is destroyed", nameof(parent));

        // The world values must be read while the old parent is still linked, since they are
        // computed through it.
        var position = Position;
        var rotation = Rotation;
        var scale = Scale;
        Parent?.m_children.Remove(this);
        Parent = parent;
        parent?.m_children.Add(this);
        if (keepWorld)
        {
            m_localRotation = Quaternion.Identity;
            Rotation = rotation;
            var parentScale = parent?.Scale ?? Vector3.One;
            // Dividing by the new parent's scale cancels it: a world scale of 6 under a parent
            // scaled 2 is stored as 3. Without keepWorld the local values stay and the world pose
            // follows the new parent.
            m_localScale = new Vector3(Divide(scale.X, parentScale.X), Divide(scale.Y, parentScale.Y), Divide(scale.Z, parentScale.Z));
            Position = position;
        }
        OnTransformChanged();
        World.HierarchyChanged(SceneObject);
    }

    /// <summary>The descendant at a slash-separated path of child names, or null.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var name in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current.m_children)
                if (child.SceneObject.Name == name)
                {
                    next = child;
                    break;
                }
            if (next == null)
                return null;
            current = next;
        }
        return current;
    }

    /// <summary>Called after anything about this transform changed; subclasses mark their layout dirty here.</summary>
    protected virtual void OnTransformChanged()
    {
    }

    internal void DetachFromParent()
    {
        Parent?.m_children.Remove(this);
        Parent = null;
    }

    /// <summary>
    /// A zero parent scale on an axis has no inverse, so the value is kept undivided rather than
    /// becoming infinite or NaN.
    /// </summary>
    private static float Divide(float value, float by) => by == 0 ? value : value / by;
}
