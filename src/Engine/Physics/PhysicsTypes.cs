using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>Axes a rigid body may not move or turn about (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8,
    FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How a force argument is read.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next step (mass matters).</summary>
    Force = 0,
    /// <summary>An acceleration, applied over the next step (mass ignored).</summary>
    Acceleration = 5,
    /// <summary>An instant change of momentum (mass matters).</summary>
    Impulse = 1,
    /// <summary>An instant change of velocity (mass ignored).</summary>
    VelocityChange = 2,
}

public enum CollisionDetectionMode
{
    Discrete = 0,
    /// <summary>Swept contacts, so a fast small body does not tunnel through thin walls.</summary>
    Continuous = 1,
    ContinuousDynamic = 2,
    ContinuousSpeculative = 3,
}

public enum QueryTriggerInteraction
{
    /// <summary>Follows <see cref="Physics.QueriesHitTriggers"/>.</summary>
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}

/// <summary>One point of a contact, as seen by the body receiving the callback.</summary>
public readonly struct ContactPoint
{
    public ContactPoint(Vector3 point, Vector3 normal, float separation, Collider thisCollider, Collider otherCollider)
    {
        Point = point; Normal = normal; Separation = separation; ThisCollider = thisCollider; OtherCollider = otherCollider;
    }

    /// <summary>World point between the two touching surfaces.</summary>
    public Vector3 Point { get; }
    /// <summary>Unit normal pointing from the other body toward the receiving body.</summary>
    public Vector3 Normal { get; }
    /// <summary>Distance between the surfaces along the normal; negative while they overlap.</summary>
    public float Separation { get; }
    public Collider ThisCollider { get; }
    public Collider OtherCollider { get; }
}

/// <summary>What a body touched: handed to OnCollisionEnter/Stay/Exit of the receiving side.</summary>
public sealed class Collision
{
    private readonly ContactPoint[] _contacts;

    internal Collision(Collider other, ContactPoint[] contacts, Vector3 relativeVelocity, Vector3 impulse)
    {
        Collider = other; _contacts = contacts; RelativeVelocity = relativeVelocity; Impulse = impulse;
    }

    /// <summary>The collider that was hit.</summary>
    public Collider Collider { get; }
    /// <summary>The rigid body of the collider that was hit (null for a static collider).</summary>
    public Rigidbody? Rigidbody => Collider.Body?.Owner;
    /// <summary>The object of the collider that was hit.</summary>
    public GameObject GameObject => Collider.GameObject;
    /// <summary>The rigid body's transform, or the collider's when it has none.</summary>
    public Transform Transform => Rigidbody.IsAlive() ? Rigidbody!.Transform : Collider.Transform;
    public ContactPoint[] Contacts => _contacts;
    public int ContactCount => _contacts.Length;
    /// <summary>Velocity of the other body relative to the receiver before the step that found the contact.</summary>
    public Vector3 RelativeVelocity { get; }
    /// <summary>Total impulse the step applied to resolve the contact, along the receiver's normals.</summary>
    public Vector3 Impulse { get; }

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)_contacts.Length) throw new ArgumentOutOfRangeException(nameof(index), index, $"the collision has {_contacts.Length} contact points");
        return _contacts[index];
    }

    public int GetContacts(ContactPoint[] buffer)
    {
        int n = Math.Min(buffer.Length, _contacts.Length);
        Array.Copy(_contacts, buffer, n);
        return n;
    }
}

/// <summary>The result of a ray cast.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider? Collider;

    public readonly Rigidbody? Rigidbody => Collider?.Body?.Owner;
    public readonly Transform? Transform => Collider.IsAlive() ? Collider!.Transform : null;
}
