using System.Numerics;
using Empinada.Platform.Physics;

namespace OrvoScripts;

/// <summary>Tyre grip: the wheels' shared materials and the friction pairs pushed into them every physics step.</summary>
public sealed class WheelFrictionSettings
{
    public PhysicMaterial? fPhysicMaterial;
    public PhysicMaterial? rPhysicMaterial;
    /// <summary>x = static, y = dynamic friction of the front tyre.</summary>
    public Vector2 fFriction;
    /// <summary>x = static, y = dynamic friction of the rear tyre.</summary>
    public Vector2 rFriction;
}
