/*
 * Checks that a material's named shader properties reach its typed members, that emission depends
 * on a keyword, and that a copy can change without touching its source.
 */
using System.Numerics;
using Empinada.Platform.Rendering;

namespace Empinada.Platform.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void Shader_property_names_reach_the_colour_emission_and_base_map_and_copies_are_independent()
    {
        var skin = new Texture(2, 2);
        var m = new Material("Escapamento");
        m.SetColor("_EmissionColor", new Vector4(100, 0, 0, 100));
        m.SetColor("_BaseColor", new Vector4(0.2f, 0.2f, 0.2f, 1));
        m.SetTexture("_BaseMap", skin);
        m.SetColor("_RimColor", Vector4.One);
        Assert.Equal(new Vector4(100, 0, 0, 100), m.EmissionColor);
        // The value was written as _BaseColor, so both names must lead to one colour.
        Assert.Equal(new Vector4(0.2f, 0.2f, 0.2f, 1), m.GetColor("_Color"));
        Assert.Same(skin, m.MainTexture);
        // A name with no typed member checked here must still be readable as written.
        Assert.Equal(Vector4.One, m.GetColor("_RimColor"));
        Assert.Equal(Vector3.Zero, m.EffectiveEmission); // emission shows only with its keyword on
        m.EnableKeyword(Material.EmissionKeyword);
        Assert.Equal(new Vector3(100, 0, 0), m.EffectiveEmission);

        var copy = new Material(m);
        copy.SetColor("_RimColor", Vector4.Zero);
        copy.DisableKeyword(Material.EmissionKeyword);
        Assert.Equal(Vector4.One, m.GetColor("_RimColor"));
        Assert.True(m.EmissionEnabled);
        // Textures are shared by reference, and _MainTex finds what was set as _BaseMap.
        Assert.Same(skin, copy.GetTexture("_MainTex"));
    }
}
