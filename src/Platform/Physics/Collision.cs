using System.Numerics;
using Empinada.Platform.Core;

namespace Empinada.Platform.Physics;

/// <summary>One point of a contact: where it is and the surface normal pointing toward the receiving collider.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>A contact as seen by one of the two colliders: the other side's collider, body and object.</summary>
public sealed class Collision
{
    internal Collision(Collider other, Collider self, Vector3 relativeVelocity, ContactPoint[] contacts, Vector3 impulse)
    {
        Collider = other;
        ThisCollider = self;
        RelativeVelocity = relativeVelocity;
        Contacts = contacts;
        Impulse = impulse;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>The receiving side's own collider.</summary>
    public Collider ThisCollider { get; }

    /// <summary>The other collider's rigid body (null for ground).</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public GameObject GameObject => Rigidbody?.GameObject ?? Collider.GameObject;

    public Transform Transform => GameObject.Transform;

    /// <summary>Velocity of the other side relative to this side at the contact.</summary>
    public Vector3 RelativeVelocity { get; }

    public IReadOnlyList<ContactPoint> Contacts { get; }

    public int ContactCount => Contacts.Count;

    public ContactPoint GetContact(int index) => Contacts[index];

    /// <summary>Total impulse of the last step's contact pushing this side (newton-seconds).</summary>
    public Vector3 Impulse { get; }
}
