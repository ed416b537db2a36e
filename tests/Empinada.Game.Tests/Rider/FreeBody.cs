using Empinada.Platform.Core;
using Empinada.Platform.Networking;
using Empinada.Platform.Physics;

namespace Empinada.Game.Tests.Rider;

/// <summary>A bike body for focused tests: a network object with a rigid body that neither falls nor slows by itself.</summary>
internal static class FreeBody
{
    public static (GameObject Bike, Rigidbody Body) Create(string name = "Moto")
    {
        var go = new GameObject(name);
        go.AddComponent<NetworkObject>();
        var body = go.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Drag = 0f;
        return (go, body);
    }
}
