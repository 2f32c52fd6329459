using System.Numerics;

namespace Ostrand.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. The world is
/// left-handed with y up; rotations compose as quaternions.
/// </summary>
public sealed class Transform
{
    readonly SceneObject owner;
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;

    internal Transform(SceneObject owner) => this.owner = owner;

    public SceneObject SceneObject => owner;
    public Transform? Parent => owner.Parent?.Transform;

    public Vector3 LocalPosition { get => localPosition; set => localPosition = value; }
    public Quaternion LocalRotation { get => localRotation; set => localRotation = Quaternion.Normalize(value); }
    public Vector3 LocalScale { get => localScale; set => localScale = value; }

    /// <summary>Local to world.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
            var parent = Parent;
            return parent == null ? local : local * parent.LocalToWorld;
        }
    }

    public Vector3 Position
    {
        get { var parent = Parent; return parent == null ? localPosition : Vector3.Transform(localPosition, parent.LocalToWorld); }
        set
        {
            var parent = Parent;
            if (parent == null) { localPosition = value; return; }
            Matrix4x4.Invert(parent.LocalToWorld, out var inverse);
            localPosition = Vector3.Transform(value, inverse);
        }
    }

    public Quaternion Rotation
    {
        get { var parent = Parent; return parent == null ? localRotation : Quaternion.Normalize(parent.Rotation * localRotation); }
        set
        {
            var parent = Parent;
            LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
        }
    }
}
