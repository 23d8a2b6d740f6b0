using System.Numerics;
using System.Runtime.Intrinsics;

namespace Stickmob.Engine.Scene;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent, with children in
/// sibling order. The world frame is left-handed: x right, y up, z forward. Euler angles are
/// degrees applied z, then x, then y.
/// </summary>
public sealed class Transform
{
    internal readonly List<Transform> children = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private bool worldDirty = true;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public Transform? Parent { get; private set; }

    public int ChildCount => children.Count;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null)
            {
                t = t.Parent;
            }

            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            // A member resting on its slot is set to where it stands every step: nothing moves.
            if (value == localPosition)
            {
                return;
            }

            localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set => SetUnitLocalRotation(Unit(value));
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            if (value == localScale)
            {
                return;
            }

            localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => EulerMath.ToEuler(localRotation);
        set => LocalRotation = EulerMath.FromEuler(value);
    }

    public Vector3 Position
    {
        get => Parent is null ? localPosition : LocalToWorld.Translation;
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? localRotation : Quaternion.Normalize(Parent.Rotation * localRotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => EulerMath.ToEuler(Rotation);
        set => Rotation = EulerMath.FromEuler(value);
    }

    /// <summary>World scale, ignoring any shear from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Row-vector matrix: world point = Vector3.Transform(local point, LocalToWorld).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (worldDirty)
            {
                var local = LocalMatrix();
                localToWorld = Parent is null ? local : local * Parent.LocalToWorld;
                worldDirty = false;
            }

            return localToWorld;
        }
    }

    // Scale, then rotation, then translation, written out: the same figures as multiplying the
    // three matrices, without two full matrix products for every moved object.
    private Matrix4x4 LocalMatrix()
    {
        var m = Matrix4x4.CreateFromQuaternion(localRotation);
        m.X *= localScale.X;
        m.Y *= localScale.Y;
        m.Z *= localScale.Z;
        m.Translation = localPosition;
        return m;
    }

    public Transform GetChild(int index) => children[index];

    public IReadOnlyList<Transform> Children => children;

    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in t.children)
            {
                if (child.SceneObject.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            t = next;
        }

        return t;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var inParent = Parent is null ? world : Parent.InverseTransformPoint(world);
        var unrotated = Vector3.Transform(inParent - localPosition, Quaternion.Inverse(localRotation));
        return unrotated / localScale;
    }

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    internal void SetLocal(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        localPosition = position;
        localRotation = rotation;
        localScale = scale;
        MarkDirty();
    }

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>Turns the object so its forward axis points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var forward = target - Position;
        if (forward.LengthSquared() < 1e-12f)
        {
            return;
        }

        Rotation = EulerMath.LookRotation(Vector3.Normalize(forward), worldUp);
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    public int GetSiblingIndex()
    {
        if (Parent is not null)
        {
            return Parent.children.IndexOf(this);
        }

        return SceneObject.scene?.roots.IndexOf(SceneObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent is not null)
        {
            Move(Parent.children, this, index);
        }
        else if (SceneObject.scene is not null)
        {
            Move(SceneObject.scene.roots, SceneObject, index);
        }
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    private static void Move<T>(List<T> list, T item, int index)
    {
        list.Remove(item);
        list.Insert(Math.Clamp(index, 0, list.Count), item);
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Re-parents this object (none = root of its scene). With <paramref name="keepWorldPosition"/>
    /// the world pose stays and the local pose changes; otherwise the local pose stays.
    /// Moving under an inactive parent deactivates it, under an active one activates it.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPosition = true)
    {
        if (parent == Parent)
        {
            return;
        }

        if (parent is not null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException($"cannot parent '{SceneObject.Name}' under its own descendant '{parent.SceneObject.Name}'");
        }

        var owner = SceneObject;
        if (owner.IsTemplate)
        {
            AttachQuietly(parent, keepWorldPosition);
            return;
        }

        var wasActive = owner.activeInHierarchy;
        var scene = owner.Scene ?? owner.Runtime!.Scenes.ActiveScene;
        AttachQuietly(parent, keepWorldPosition);
        if (parent is null)
        {
            scene.roots.Add(owner);
            owner.scene = scene;
        }

        var nowActive = owner.activeSelf && (parent is null || parent.SceneObject.activeInHierarchy);
        if (nowActive && !wasActive)
        {
            Lifecycle.Activate(owner);
        }
        else if (!nowActive && wasActive)
        {
            Lifecycle.Deactivate(owner);
        }
    }

    internal void AttachQuietly(Transform? parent, bool keepWorldPosition)
    {
        var worldPosition = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;
        Detach();
        Parent = parent;
        parent?.children.Add(this);
        if (keepWorldPosition)
        {
            localPosition = parent is null ? worldPosition : parent.InverseTransformPoint(worldPosition);
            localRotation = parent is null ? worldRotation : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRotation);
            localScale = parent is null ? worldScale : worldScale / parent.LossyScale;
        }

        MarkDirty();
    }

    internal void Detach()
    {
        if (Parent is not null)
        {
            var index = ReferenceSearch.IndexOf(Parent.children, this);
            if (index >= 0)
            {
                Parent.children.RemoveAt(index);
            }

            Parent = null;
        }
        else if (SceneObject.scene is not null)
        {
            SceneObject.scene.roots.Remove(SceneObject);
            SceneObject.scene = null;
        }
    }

    /// <summary>
    /// Sets a rotation already made unit length, to the bit as <see cref="LocalRotation"/> makes
    /// it: a crowd turning its members works that out for several at once.
    /// </summary>
    internal void SetUnitLocalRotation(Quaternion unit)
    {
        if (unit == localRotation)
        {
            return;
        }

        localRotation = unit;
        MarkDirty();
    }

    /// <summary>
    /// <see cref="Quaternion.Normalize"/>, to the bit, written out: the vector dot product
    /// instruction it stands on is several times slower on some processors, and every member of
    /// a running crowd turns every frame.
    /// </summary>
    private static Quaternion Unit(Quaternion q)
    {
        var length = MathF.Sqrt(((q.X * q.X) + (q.Y * q.Y)) + ((q.Z * q.Z) + (q.W * q.W)));
        return (q.AsVector128() / length).AsQuaternion();
    }

    // A dirty transform's whole subtree is dirty already: a world matrix is only cleaned after
    // its parent's, so there is nothing below to mark. A rig turning six joints a frame relies on it.
    private void MarkDirty()
    {
        if (worldDirty)
        {
            return;
        }

        worldDirty = true;
        foreach (var child in children)
        {
            child.MarkDirty();
        }
    }
}
