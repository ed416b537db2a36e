using Empinada.Platform.Core;

/// <summary>Carries the rag-doll's own camera object, switched on when the local rider is thrown off.</summary>
public sealed class CameraHolder : Behaviour
{
    public GameObject? camera;
}
