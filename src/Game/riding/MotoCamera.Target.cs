using Empinada.Platform.Core;

namespace OrvoScripts;

/// <summary>The follow camera's target: the local player's bike sets itself here when it starts.</summary>
public partial class MotoCamera : Behaviour
{
    public Transform? target;
}
