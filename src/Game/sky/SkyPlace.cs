using System.Numerics;
using Empinada.Game.World;
using Empinada.Platform.Audio;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;
using Empinada.Platform.UI;

namespace OrvoScripts;

/// <summary>What the play scene's day and night are made of.</summary>
public sealed record SkyParts(TrocaSkybox Sky, SunFollowsClock Sun, StreetLights StreetLights, Button[] Buttons);

/// <summary>
/// Puts day and night in the play scene: the sky switcher with its three skies and four mode buttons (a row under the
/// pause menu, so a rider finds them where the game stops), the sun that follows the hour, and the city's street lamps.
/// </summary>
public static class SkyPlace
{
    public const string ButtonRowName = "Ceu";

    /// <summary>The buttons' labels, in mode order.</summary>
    public static readonly string[] Labels = ["AUTOMÁTICO", "MANHÃ", "TARDE", "NOITE"];

    public static SkyParts Build(Light sun, Transform buttonsParent)
    {
        var go = new GameObject("Skybox");
        var source = go.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.SpatialBlend = 0f;
        var row = UiFactory.CreateRect(ButtonRowName, buttonsParent);
        row.Anchor(RectTransform.Middle, new Vector2(0, 225), new Vector2(740, 100));
        var caption = UiFactory.CreateLabel(row.Transform, "CÉU", 26f, TextAlign.MiddleCenter, new Vector4(1f, 0.85f, 0.3f, 1f), "Titulo");
        caption.RectTransform.Anchor(RectTransform.Top, new Vector2(0, 0), new Vector2(300, 34));
        var buttons = new Button[Labels.Length];
        for (int i = 0; i < Labels.Length; i++)
        {
            var b = UiFactory.CreateButton(row.Transform, Labels[i], new Vector2(170, 50), "Ceu" + (ModoJogo)i);
            b.GetComponent<RectTransform>()!.Anchor(RectTransform.Top, new Vector2(-270 + 180 * i, 45), new Vector2(170, 50));
            buttons[i] = b;
        }

        // Built before the switcher's creation step runs (scene objects wake once the whole scene exists).
        var sky = go.AddComponent<TrocaSkybox>();
        sky.skyboxManha = SkyLooks.Morning();
        sky.skyboxTarde = SkyLooks.Afternoon();
        sky.skyboxNoite = SkyLooks.Night();
        (sky.botaoAutomatico, sky.botaoSempreDia, sky.botaoSempreTarde, sky.botaoSempreNoite) = (buttons[0], buttons[1], buttons[2], buttons[3]);
        (sky.somAutomatico, sky.somSempreDia, sky.somSempreTarde, sky.somSempreNoite) =
            (SkySounds.For(ModoJogo.Automatico), SkySounds.For(ModoJogo.SempreDia), SkySounds.For(ModoJogo.SempreTarde), SkySounds.For(ModoJogo.SempreNoite));
        buttons[0].Clicked += sky.MudarParaAutomatico;
        buttons[1].Clicked += sky.MudarParaSempreDia;
        buttons[2].Clicked += sky.MudarParaSempreTarde;
        buttons[3].Clicked += sky.MudarParaSempreNoite;

        RenderSettings.Sun = sun;
        var follow = go.AddComponent<SunFollowsClock>();
        follow.sky = sky;
        follow.sun = sun;
        var lamps = StreetLights.Build(CityCorners(), sky);
        return new SkyParts(sky, follow, lamps, buttons);
    }

    /// <summary>The menu's sky: the afternoon sky, slowly turning.</summary>
    public static Movebox BuildMenuSky()
    {
        RenderSettings.Skybox = SkyLooks.Afternoon();
        RenderSettings.UpdateEnvironment();
        return new GameObject("Céu do menu").AddComponent<Movebox>();
    }

    /// <summary>The lamp corners of the grown city, one per block, grouped as the city's drawing is (4 × 4 blocks).</summary>
    public static IReadOnlyList<IReadOnlyList<Vector3>> CityCorners()
    {
        var groups = new List<IReadOnlyList<Vector3>>();
        int chunks = 2 * GrownCity.HalfBlocks / GrownCity.ChunkBlocks;
        for (int cx = 0; cx < chunks; cx++)
        for (int cz = 0; cz < chunks; cz++)
        {
            var corners = new List<Vector3>();
            for (int i = 0; i < GrownCity.ChunkBlocks; i++)
            for (int j = 0; j < GrownCity.ChunkBlocks; j++)
            {
                int bx = -GrownCity.HalfBlocks + cx * GrownCity.ChunkBlocks + i, bz = -GrownCity.HalfBlocks + cz * GrownCity.ChunkBlocks + j;
                float half = GrownCity.BlockSize / 2f - StreetLights.Inset;
                corners.Add(GrownCity.BlockCentre(bx, bz) + new Vector3(-half, 0f, -half));
            }
            groups.Add(corners);
        }
        return groups;
    }
}
