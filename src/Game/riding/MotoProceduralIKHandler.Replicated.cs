using System.Numerics;
using Empinada.Platform.Networking;

namespace OrvoScripts;

/// <summary>
/// The rider pose component's replicated values. The motorcycle controller writes the first three on the owner each
/// frame; the pose itself is built by the rest of this class.
/// </summary>
public partial class MotoProceduralIKHandler : NetworkBehaviour
{
    public NetworkVariable<float> leanFowardAngle = new(0f);
    public NetworkVariable<float> leanSidewaysAngle = new(0f);
    public NetworkVariable<bool> isOnWheelie = new(false);
    public NetworkVariable<Vector3> impactDirectionNV = new(new Vector3(0f, 0f, 1f));
    public NetworkVariable<float> turnAngleXNV = new(0f);
    public NetworkVariable<float> stuntModeBodyNV = new(0f);
    public NetworkVariable<float> wheelieFactorNV = new(0f);
}
