using Empinada.Platform.Core;

namespace OrvoScripts;

/// <summary>An empty control component kept for scenes that carry it.</summary>
public sealed class MobileController23 : Behaviour
{
}
