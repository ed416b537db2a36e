using Empinada.Platform.Core;

/// <summary>
/// Marks a waypoint of a pedestrians' block; <see cref="inicio"/> marks the route's start. It does nothing while the
/// game runs (the colours are those of its marker sphere in a scene view).
/// </summary>
public sealed class LINHADEPEDESTRES : Behaviour
{
    public static readonly System.Numerics.Vector4 StartColour = new(1f, 0.92156863f, 0.015686275f, 1f);
    public static readonly System.Numerics.Vector4 WaypointColour = new(1f, 0f, 0f, 1f);

    public bool inicio;
}
