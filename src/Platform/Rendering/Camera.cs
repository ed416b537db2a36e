using System.Numerics;
using Empinada.Platform.Core;

namespace Empinada.Platform.Rendering;

/// <summary>A ray in world space with a unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A perspective camera looking along its object's +Z with +Y up. Screen points are in pixels from the top left of
/// the screen; the z of a projected point is its depth in metres in front of the camera.
/// </summary>
public sealed class Camera : RenderedBehaviour
{
    public const string MainCameraTag = "MainCamera";


    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Priority: among enabled main cameras the highest depth draws.</summary>
    public float Depth { get; set; }

    /// <summary>
    /// Draw into this picture instead of the screen; such a camera is never <see cref="Main"/> or <see cref="Drawn"/>
    /// and draws only when asked (<see cref="Render"/>).
    /// </summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>A drawing into <see cref="TargetTexture"/> asked for and not yet done.</summary>
    public bool RenderRequested { get; internal set; }

    /// <summary>Asks the renderer to draw this camera's view into its target texture in the next drawn frame.</summary>
    public void Render()
    {
        if (TargetTexture is null)
        {
            Log.Warning($"A câmera {Name} não tem textura de destino para desenhar.");
            return;
        }
        RenderRequested = true;
    }

    /// <summary>The enabled camera tagged "MainCamera" with the highest depth (the first of equals); null when none.</summary>
    public static Camera? Main
    {
        get
        {
            var reg = RenderRegistry.Current;
            if (reg is null) return null;
            Camera? best = null;
            foreach (var c in reg.Cameras)
                if (c.IsActiveAndEnabled && c.TargetTexture is null && c.CompareTag(MainCameraTag) && (best is null || c.Depth > best.Depth)) best = c;
            return best;
        }
    }

    /// <summary>
    /// The camera whose picture fills the screen: the enabled camera with the highest depth, any tag (a camera of
    /// higher depth is drawn over the ones below it and covers them); among equals the main camera, then the first
    /// enabled. Null when no camera is enabled.
    /// </summary>
    public static Camera? Drawn
    {
        get
        {
            var reg = RenderRegistry.Current;
            if (reg is null) return null;
            Camera? best = null;
            foreach (var c in reg.Cameras)
            {
                if (!c.IsActiveAndEnabled || c.TargetTexture is not null) continue;
                if (best is null || c.Depth > best.Depth
                    || (c.Depth == best.Depth && c.CompareTag(MainCameraTag) && !best.CompareTag(MainCameraTag))) best = c;
            }
            return best;
        }
    }

    public static IReadOnlyList<Camera> AllCameras => RenderRegistry.Current?.Cameras ?? [];

    public int PixelWidth => TargetTexture?.Width ?? Screen.Width;

    public int PixelHeight => TargetTexture?.Height ?? Screen.Height;

    public float Aspect => (float)PixelWidth / PixelHeight;

    /// <summary>World to camera space (+Z forward, +X right, +Y up), ignoring scale.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var pose = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(pose, out var inv);
            return inv;
        }
    }

    /// <summary>Projects a world point: x, y in screen pixels from the top left, z the depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, PixelWidth, PixelHeight);

    public Vector3 WorldToScreenPoint(Vector3 world, int width, int height)
    {
        var p = Vector3.Transform(world, WorldToCameraMatrix);
        float t = MathF.Tan(FieldOfView * Mathx.Deg2Rad / 2f);
        float aspect = (float)width / height;
        float z = MathF.Abs(p.Z) < 1e-6f ? 1e-6f : p.Z;
        float nx = p.X / (z * t * aspect);
        float ny = p.Y / (z * t);
        return new Vector3((nx + 1f) / 2f * width, (1f - ny) / 2f * height, p.Z);
    }

    /// <summary>The ray from the camera through a screen point (pixels from the top left).</summary>
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(screen, PixelWidth, PixelHeight);

    public Ray ScreenPointToRay(Vector2 screen, int width, int height)
    {
        float t = MathF.Tan(FieldOfView * Mathx.Deg2Rad / 2f);
        float aspect = (float)width / height;
        float nx = screen.X / width * 2f - 1f;
        float ny = 1f - screen.Y / height * 2f;
        var local = Vector3.Normalize(new Vector3(nx * t * aspect, ny * t, 1f));
        var dir = Vector3.Normalize(Vector3.Transform(local, Transform.Rotation));
        return new Ray(Transform.Position, dir);
    }
}
