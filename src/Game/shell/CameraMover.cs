using System.Collections;
using System.Numerics;
using Empinada.Platform.Core;

/// <summary>
/// Glides the menu camera (the object it sits on) between named viewpoints in <see cref="transitionDuration"/>
/// seconds, linearly in position and spherically in rotation, with no easing. One glide at a time: a new request
/// stops the running one where it is and glides from there.
/// </summary>
public class CameraMover : Behaviour
{
    [Serializable]
    public sealed class CameraPositionRotation
    {
        public string positionName = "";
        public Vector3 position;
        /// <summary>Euler angles in degrees (applied z, then x, then y).</summary>
        public Vector3 rotation;
    }

    public List<CameraPositionRotation> cameraPositions = new();
    public float transitionDuration = 2f;

    private Routine? glide;

    public bool IsGliding => glide is { IsDone: false };

    public void MoveToPositionByIndex(int index)
    {
        if (index < 0 || index >= cameraPositions.Count)
        {
            Log.Warning("Índice fora do alcance da lista!");
            return;
        }
        if (glide is not null) StopCoroutine(glide);
        var target = cameraPositions[index];
        Log.Message("Movendo para: " + target.positionName);
        var end = Mathx.Euler(target.rotation);
        glide = StartCoroutine(SmoothMove(target.position, end));
    }

    /// <summary>Glides to the first viewpoint with this name (a missing name is the out-of-range warning).</summary>
    public void MoveToPositionByName(string name) =>
        MoveToPositionByIndex(cameraPositions.FindIndex(p => p.positionName == name));

    /// <summary>Puts the camera on a viewpoint at once (the menu's first frame), stopping any glide.</summary>
    public void JumpTo(string name)
    {
        int index = cameraPositions.FindIndex(p => p.positionName == name);
        if (index < 0) return;
        if (glide is not null) StopCoroutine(glide);
        glide = null;
        Transform.SetPositionAndRotation(cameraPositions[index].position, Mathx.Euler(cameraPositions[index].rotation));
    }

    private IEnumerator SmoothMove(Vector3 endPosition, Quaternion endRotation)
    {
        var startPosition = Transform.Position;
        var startRotation = Transform.Rotation;
        float elapsed = 0f;
        while (true)
        {
            if (elapsed >= transitionDuration)
            {
                Transform.SetPositionAndRotation(endPosition, endRotation);
                glide = null;
                yield break;
            }
            elapsed += Time.DeltaTime;
            float t = Mathx.Clamp01(elapsed / transitionDuration);
            Transform.SetPositionAndRotation(Vector3.Lerp(startPosition, endPosition, t), Mathx.Slerp(startRotation, endRotation, t));
            yield return null;
        }
    }
}
