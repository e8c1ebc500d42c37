/*
 * Keeps the parent and child links between objects and turns local position, rotation and scale
 * into world values. Only local values are stored; world values are worked out on each read by
 * walking up the parents, so moving a parent needs no update of its children. SetParent changes
 * both ends of a link together with the scene's root list, the interface registry and the active
 * state. Sibling order is the order of the parent's child list, which the sibling methods
 * rearrange.
 */
using System.Numerics;

namespace Nimbrel.Engine;

/// <summary>Position, rotation and scale of an object, relative to its parent.</summary>
public class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(GameObject gameObject)
    {
        GameObject = gameObject;
    }

    public GameObject GameObject { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set => _localRotation = value;
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            // Setting an equal scale skips the hook, so it causes no new layout.
            if (_localScale != value)
            {
                _localScale = value;
                OnLocalScaleChanged();
            }
        }
    }

    /// <summary>Called when the local scale changes (rectangles lay themselves out again).</summary>
    private protected virtual void OnLocalScaleChanged()
    {
    }

    /// <summary>Called after the parent changed (rectangles lay themselves out again).</summary>
    private protected virtual void OnParentChanged()
    {
    }

    /// <summary>Local rotation as Euler angles in degrees (X, then Y, then Z applied as Z·X·Y like most engines).</summary>
    public Vector3 LocalEulerAngles
    {
        // The angles are derived from the quaternion, so they can differ from those set: X = 100
        // reads back as 80, with Y and Z half a turn round.
        get => ToEuler(_localRotation);
        set => _localRotation = FromEuler(value);
    }

    /// <summary>
    /// System.Numerics multiplies row vectors from the left, so the leftmost factor applies first:
    /// scale, then rotation, then translation.
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>
    /// The parent's matrix goes on the right for the same reason. A child at (1, 0, 0) under a root
    /// at (10, 0, 0) with scale 2 lands at (12, 0, 0).
    /// </summary>
    public Matrix4x4 LocalToWorldMatrix => Parent is null ? LocalMatrix : LocalMatrix * Parent.LocalToWorldMatrix;

    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Vector3.Transform(_localPosition, Parent.LocalToWorldMatrix);
        set
        {
            if (Parent is null)
            {
                _localPosition = value;
                return;
            }

            // The local position is the world position taken back through the parent's matrix.
            Matrix4x4.Invert(Parent.LocalToWorldMatrix, out var inverse);
            _localPosition = Vector3.Transform(value, inverse);
        }
    }

    public Quaternion Rotation
    {
        // Concatenate applies its first argument first: the local turn, then the parent's. The
        // setter undoes the parent's turn, so a world turn of 120 degrees about Y under a parent
        // at 90 is stored as 30.
        get => Parent is null ? _localRotation : Quaternion.Concatenate(_localRotation, Parent.Rotation);
        set => _localRotation = Parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(Parent.Rotation));
    }

    /// <summary>
    /// Multiplies the scales axis by axis and ignores rotation, so it is only approximate when a
    /// turned child has an unevenly scaled parent.
    /// </summary>
    public Vector3 LossyScale => Parent is null ? _localScale : _localScale * Parent.LossyScale;

    /// <summary>
    /// A root asks its scene for the place; without a scene the result is 0.
    /// </summary>
    public int SiblingIndex => Parent is null ? GameObject.Scene?.IndexOfRoot(GameObject) ?? 0 : Parent._children.IndexOf(this);

    public void SetParent(Transform? parent, bool worldPositionStays = false)
    {
        // Checked before anything changes, because a loop in the parents would make the walks up
        // the tree endless.
        if (parent == this || (parent is not null && parent.IsChildOf(this)))
        {
            throw new InvalidOperationException("A transform cannot become a child of itself or of its own children.");
        }

        if (Parent == parent)
        {
            return;
        }

        // The interface below this object leaves its old canvas and joins a new one.
        UIRegistry.OnHierarchyChanged(this);
        // Read while the old parent is still in place, as both values depend on it.
        var world = Position;
        var worldRotation = Rotation;
        if (Parent is null)
        {
            GameObject.Scene?.RemoveRoot(GameObject);
        }
        else
        {
            Parent._children.Remove(this);
        }

        Parent = parent;
        // A detached object becomes a root of the scene it is already in; otherwise it joins the
        // end of the new parent's list, and its whole subtree takes over that parent's scene.
        if (parent is null)
        {
            GameObject.Scene?.AddRoot(GameObject);
        }
        else
        {
            parent._children.Add(this);
            GameObject.MoveToScene(parent.GameObject.Scene);
        }

        // Keeps position and rotation only; the world scale may change with the new parent.
        // Without the flag the local values stay and the object moves with its new parent.
        if (worldPositionStays)
        {
            Position = world;
            Rotation = worldRotation;
        }

        OnParentChanged();
        UIRegistry.OnHierarchyChanged(this);
        // Comes last, so the enable and disable callbacks it may run find the links, scene and
        // placement complete.
        GameObject.RefreshActiveInHierarchy();
    }

    /// <summary>
    /// Does nothing on a root, whose order is kept by the scene and not by a child list.
    /// </summary>
    public void SetAsLastSibling()
    {
        if (Parent is null)
        {
            return;
        }

        Parent._children.Remove(this);
        Parent._children.Add(this);
        UIRegistry.OnHierarchyChanged(this);
    }

    public void SetAsFirstSibling()
    {
        if (Parent is null)
        {
            return;
        }

        Parent._children.Remove(this);
        Parent._children.Insert(0, this);
        UIRegistry.OnHierarchyChanged(this);
    }

    /// <summary>Moves the transform to a place among its siblings (later siblings draw above earlier ones).</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            return;
        }

        var current = Parent._children.IndexOf(this);
        // The list holds at least this transform, so the upper bound is never below 0. Of three
        // children, 9 becomes 2 and -1 becomes 0.
        index = Math.Clamp(index, 0, Parent._children.Count - 1);
        if (current == index)
        {
            return;
        }

        // The index means the place after removal: moving A to 2 in A, B, C leaves B, C, and
        // inserting at 2 gives B, C, A.
        Parent._children.RemoveAt(current);
        Parent._children.Insert(index, this);
        UIRegistry.OnHierarchyChanged(this);
    }

    /// <summary>
    /// True at any depth below other, but false for the transform itself, which is why SetParent
    /// tests that case separately.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = Parent; t is not null; t = t.Parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Looks at direct children only and gives the first with exactly this name, case included.
    /// </summary>
    public Transform? Find(string name)
    {
        foreach (var child in _children)
        {
            if (child.GameObject.Name == name)
            {
                return child;
            }
        }

        return null;
    }

    /// <summary>
    /// Only cuts the link; GameObject.DestroyNow deals with the root list and the callbacks.
    /// </summary>
    internal void DetachForDestroy()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }

    public static Quaternion FromEuler(Vector3 degrees)
    {
        var r = degrees * (MathF.PI / 180f);
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, r.X);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, r.Y);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, r.Z);

        // Z first, then X, then Y.
        return Quaternion.Concatenate(Quaternion.Concatenate(qz, qx), qy);
    }

    public static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of FromEuler (rotation order Z, X, Y).
        var m = Matrix4x4.CreateFromQuaternion(q);
        var sx = -m.M32;
        // Rounding can push the value slightly past 1, for which Asin would give NaN.
        sx = Math.Clamp(sx, -1f, 1f);
        float x = MathF.Asin(sx);
        float y;
        float z;
        // Short of X = 90 or -90 degrees, Y and Z can be read separately from the matrix.
        if (MathF.Abs(sx) < 0.9999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            // Near X = 90 or -90, Y and Z turn about the same axis and only their combination is
            // known. Z is set to 0 and Y takes it all: (90, 30, 10) comes back as about (90, 20,
            // 0), the same rotation.
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0;
        }

        const float toDeg = 180f / MathF.PI;
        return new Vector3(x * toDeg, y * toDeg, z * toDeg);
    }
}
