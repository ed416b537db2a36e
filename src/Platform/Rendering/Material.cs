using System.Numerics;
using Empinada.Platform.Core;

namespace Empinada.Platform.Rendering;

/// <summary>
/// How a surface looks: a base colour (RGBA 0..1) multiplied with an optional base texture and the mesh's vertex
/// colours, lit by the scene's light, plus an emission colour added unlit while emission is on.
/// </summary>
public sealed class Material : Asset
{
    /// <summary>The keyword that switches emission on, as materials name it.</summary>
    public const string EmissionKeyword = "_EMISSION";

    /// <summary>The texture property of an emission map: the emission colour is multiplied by it (windows lit at night).</summary>
    public const string EmissionMapProperty = "_EmissionMap";

    private readonly HashSet<string> keywords = new(StringComparer.Ordinal);

    public Material(string name = "Material") => Name = name;

    /// <summary>A copy with the same settings (the texture is shared).</summary>
    public Material(Material source)
    {
        Name = source.Name;
        Color = source.Color;
        EmissionColor = source.EmissionColor;
        MainTexture = source.MainTexture;
        TextureScale = source.TextureScale;
        TextureOffset = source.TextureOffset;
        DoubleSided = source.DoubleSided;
        Unlit = source.Unlit;
        HaloSize = source.HaloSize;
        keywords.UnionWith(source.keywords);
        foreach (var kv in source.otherColors) otherColors[kv.Key] = kv.Value;
        foreach (var kv in source.otherTextures) otherTextures[kv.Key] = kv.Value;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
    }

    public Vector4 Color { get; set; } = Vector4.One;

    public Vector4 EmissionColor { get; set; } = new(0, 0, 0, 1);

    public bool EmissionEnabled
    {
        get => keywords.Contains(EmissionKeyword);
        set { if (value) keywords.Add(EmissionKeyword); else keywords.Remove(EmissionKeyword); }
    }

    /// <summary>The base map; null draws the colour alone.</summary>
    public Texture? MainTexture { get; set; }

    public Vector2 TextureScale { get; set; } = Vector2.One;

    public Vector2 TextureOffset { get; set; }

    /// <summary>Draws both sides of each triangle (thin sheets, meshes of unknown winding).</summary>
    public bool DoubleSided { get; set; }

    /// <summary>Ignores the light: the colour is drawn as it is (signs, sky props).</summary>
    public bool Unlit { get; set; }

    /// <summary>
    /// While emission is on, a soft glow of this size in metres (0: none) is drawn round the mesh in the emission's
    /// colour, facing the camera: a lamp reads as lit by day, even small and far.
    /// </summary>
    public float HaloSize { get; set; }

    private readonly Dictionary<string, Vector4> otherColors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> otherTextures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);

    /// <summary>Sets a float property by its shader property name (a sky's "_Rotation" in degrees, its "_Exposure").</summary>
    public void SetFloat(string property, float value) => floats[property] = value;

    /// <summary>A float property, or 0 when it was never set.</summary>
    public float GetFloat(string property) => floats.GetValueOrDefault(property);

    /// <summary>A float property, or the given fallback when it was never set.</summary>
    public float GetFloat(string property, float fallback) => floats.TryGetValue(property, out var v) ? v : fallback;

    public bool HasFloat(string property) => floats.ContainsKey(property);

    /// <summary>Sets a colour by its shader property name: "_BaseColor"/"_Color" is the base colour, "_EmissionColor" the emission; others are kept for reading back.</summary>
    public void SetColor(string property, Vector4 color)
    {
        switch (property)
        {
            case "_BaseColor" or "_Color": Color = color; break;
            case "_EmissionColor": EmissionColor = color; break;
            default: otherColors[property] = color; break;
        }
    }

    public Vector4 GetColor(string property) => property switch
    {
        "_BaseColor" or "_Color" => Color,
        "_EmissionColor" => EmissionColor,
        _ => otherColors.TryGetValue(property, out var c) ? c : Vector4.Zero,
    };

    /// <summary>True for the base and emission colours and for any other colour property that was set.</summary>
    public bool HasColor(string property) => property is "_BaseColor" or "_Color" or "_EmissionColor" || otherColors.ContainsKey(property);

    /// <summary>Sets a texture by its shader property name: "_BaseMap"/"_MainTex" is the base map; others are kept for reading back.</summary>
    public void SetTexture(string property, Texture? texture)
    {
        if (property is "_BaseMap" or "_MainTex") MainTexture = texture;
        else otherTextures[property] = texture;
    }

    public Texture? GetTexture(string property)
        => property is "_BaseMap" or "_MainTex" ? MainTexture : otherTextures.GetValueOrDefault(property);

    public void EnableKeyword(string keyword) => keywords.Add(keyword);

    public void DisableKeyword(string keyword) => keywords.Remove(keyword);

    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    /// <summary>The emission the renderer adds: the emission colour while emission is on, black otherwise.</summary>
    public Vector3 EffectiveEmission => EmissionEnabled ? new Vector3(EmissionColor.X, EmissionColor.Y, EmissionColor.Z) : Vector3.Zero;

    public static Vector4 Rgba(float r, float g, float b, float a = 1f) => new(r, g, b, a);

    /// <summary>A colour from 0..255 components.</summary>
    public static Vector4 Rgba32(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
}
