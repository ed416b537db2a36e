using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;
using Empinada.Platform.UI;

/// <summary>
/// Draws the minimap's picture once: a camera high above the city's centre looking straight down draws the square
/// ±<see cref="halfSize"/> into a texture the map image shows, then switches off. The picture is also read back
/// (for tools and tests); headless runs draw nothing.
/// </summary>
public class MinimapPicture : Behaviour
{
    public const int Resolution = 512;

    public float halfSize = 130f;
    public Image? image;
    public RenderTexture? picture;
    public Camera? topDown;

    protected override void Start()
    {
        picture = new RenderTexture(Resolution, Resolution, "Mapa da cidade");
        // High enough that towers lean little at the edges of the picture.
        float height = MathF.Max(600f, halfSize * 2.5f);
        var go = new GameObject("Câmera do mapa");
        go.Transform.Position = new Vector3(0, height, 0);
        go.Transform.Rotation = Mathx.Euler(90, 0, 0); // down, north up the picture
        topDown = go.AddComponent<Camera>();
        topDown.FieldOfView = 2f * MathF.Atan(halfSize / height) * Mathx.Rad2Deg;
        topDown.NearClipPlane = height - 200f;
        topDown.FarClipPlane = height + 50f;
        topDown.TargetTexture = picture;
        topDown.Render();
        picture.RequestReadback();
        if (image is not null) image.Texture = picture.Texture;
    }

    protected override void Update()
    {
        // Once drawn, the camera is not needed again.
        if (topDown is not null && picture is { RenderCount: > 0 } && topDown.GameObject.ActiveSelf) topDown.GameObject.SetActive(false);
    }
}
