using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;
using Empinada.Platform.UI;
using Empinada.Game.Scenes;

namespace Empinada.Game.World;

/// <summary>What the play scene's decorations are made of (tests and the scene reach them through this).</summary>
public sealed record DecorationParts(GameObject Stage, ColorTransitionMultiple Neon, GameObject Effects, Button NeonButton,
    MoveWithMusic[] Speakers, RotateInYAxis[] Spinners, StageMusic Music);

/// <summary>
/// Decorations near the spawn on the central boulevard: a music stage whose speakers bob with whatever music plays
/// (the player's own songs, else the background music) under a neon arch and a spinning mirror ball; the HUD's held
/// "NEON" button (or the N key), shown near the stage, fades the neon to red and sets off sparks; and two spinning
/// signs on the flower beds.
/// </summary>
public static class CityDecorations
{
    /// <summary>The stage's centre: on the west flower bed of the boulevard, in view from the spawn, its front facing the street (+X).</summary>
    public static readonly Vector3 StagePosition = new(-18f, 0f, 16f);

    /// <summary>The spinning signs: on the flower beds either side of the spawn street.</summary>
    public static readonly Vector3[] SignPositions = [new(18f, 0f, 18f), new(-18f, 0f, -18f)];

    /// <summary>Metres of lift per unit of the speakers' loudness (the mean absolute output sample).</summary>
    public const float SpeakerSensitivity = 1.7f;

    public const string NeonButtonName = "Neon";

    public static DecorationParts Build(Canvas hud)
    {
        var stage = new GameObject("Palco");
        stage.Transform.Position = StagePosition;
        var t = stage.Transform;
        var dark = SceneKit.Paint("Palco", 0.16f, 0.16f, 0.18f);
        var cabinet = SceneKit.Paint("Caixa de som", 0.07f, 0.07f, 0.08f);
        var cone = SceneKit.Paint("Cone", 0.3f, 0.3f, 0.33f);

        // The platform and its back wall are solid; the rest is drawn only.
        Solid(SceneKit.Block("Plataforma", new Vector3(0f, 0.35f, 0f), new Vector3(5f, 0.7f, 9f), dark, t));
        Solid(SceneKit.Block("Fundo", new Vector3(-2.35f, 2.7f, 0f), new Vector3(0.3f, 4f, 9f), dark, t));

        // The neon: one white, unlit material shared by every strip; the fade gives each strip its own copy.
        var neon = new Material("Neon") { Color = Vector4.One, Unlit = true };
        var strips = new List<MeshRenderer>();
        void Strip(string name, Vector3 at, Vector3 size) => strips.Add(SceneKit.Block(name, at, size, neon, t).GetComponent<MeshRenderer>()!);
        Strip("Neon poste esq", new Vector3(2.3f, 2.9f, -4.3f), new Vector3(0.18f, 4.4f, 0.18f));
        Strip("Neon poste dir", new Vector3(2.3f, 2.9f, 4.3f), new Vector3(0.18f, 4.4f, 0.18f));
        Strip("Neon viga", new Vector3(2.3f, 5.1f, 0f), new Vector3(0.18f, 0.18f, 8.8f));
        Strip("Neon borda", new Vector3(2.52f, 0.55f, 0f), new Vector3(0.06f, 0.12f, 9f));
        for (int i = 0; i < 3; i++)
            Strip($"Neon fundo {i}", new Vector3(-2.18f, 1.6f + i * 1.1f, 0f), new Vector3(0.05f, 0.1f, 8.4f));

        // Speakers at both ends, bobbing from where they stand.
        var speakers = new MoveWithMusic[2];
        for (int i = 0; i < 2; i++)
        {
            var speaker = GameObject.CreateChild(t, i == 0 ? "Caixa esq" : "Caixa dir", new Vector3(0.8f, 1.6f, i == 0 ? -3.6f : 3.6f));
            SceneKit.Block("Gabinete", Vector3.Zero, new Vector3(1.1f, 1.8f, 1.1f), cabinet, speaker.Transform);
            for (int k = 0; k < 2; k++)
            {
                var c = GameObject.CreateChild(speaker.Transform, "Cone", new Vector3(0.56f, k == 0 ? 0.45f : -0.3f, 0f));
                c.Transform.LocalRotation = Mathx.Euler(0f, 0f, 90f); // the disc faces the street
                var r = c.AddComponent<MeshRenderer>();
                r.Mesh = Mesh.Cylinder(k == 0 ? 0.2f : 0.34f, 0.04f, 20);
                r.Material = cone;
            }
            speakers[i] = speaker.AddComponent<MoveWithMusic>();
            speakers[i].sensitivity = SpeakerSensitivity;
        }

        // A mirror ball under the arch, turning slowly.
        var ball = GameObject.CreateChild(t, "Globo", new Vector3(2.3f, 4.4f, 0f));
        var ballRenderer = ball.AddComponent<MeshRenderer>();
        ballRenderer.Mesh = Mesh.Sphere(0.45f, 12, 8);
        ballRenderer.Material = new Material("Espelhos") { Color = new Vector4(0.85f, 0.88f, 0.95f, 1f), EmissionColor = new Vector4(0.25f, 0.25f, 0.3f, 1f) };
        ballRenderer.Material.EnableKeyword(Material.EmissionKeyword);
        var ballSpin = ball.AddComponent<RotateInYAxis>();
        ballSpin.rotationsPerSecond = 6f;

        // The effects: sparks rising off the front edge while the neon is red.
        var effects = GameObject.CreateChild(t, "Efeitos", new Vector3(2.4f, 0.8f, 0f));
        for (int i = 0; i < 3; i++)
        {
            var jet = GameObject.CreateChild(effects.Transform, $"Faíscas {i}", new Vector3(0f, 0f, (i - 1) * 3.6f));
            jet.Transform.LocalRotation = Mathx.Euler(-90f, 0f, 0f); // the jets point up
            var p = jet.AddComponent<ParticleSystem>();
            p.RateOverTime = 60f;
            p.Lifetime = 1.1f;
            p.StartSpeed = 6f;
            p.ConeAngle = 12f;
            p.Gravity = new Vector3(0f, -6f, 0f);
            p.StartSize = 0.16f;
            p.EndSize = 0.04f;
            p.StartColor = new Vector4(1f, 0.55f, 0.15f, 1f);
            p.EndColor = new Vector4(1f, 0.1f, 0.05f, 0f);
            p.Additive = true;
            p.Seed(31 + i);
        }

        var button = UiFactory.CreateButton(hud.Transform, "NEON", new Vector2(150, 56), NeonButtonName);
        // Right of the minimap, under the respawn button: a free spot of the riding HUD.
        button.GetComponent<RectTransform>()!.Anchor(RectTransform.TopRight, new Vector2(-25, 236), new Vector2(150, 56));
        TouchControl.Mark(button.GameObject);

        var fade = stage.AddComponent<ColorTransitionMultiple>();
        fade.rendererItems = [.. strips.Select(s => new RendererItem(s))];
        fade.Efeitos = effects;
        fade.button = button;

        var nearStage = stage.AddComponent<NeonSwitch>();
        nearStage.neon = fade;
        nearStage.button = button;

        var music = stage.AddComponent<StageMusic>();
        music.speakers = speakers;

        var spinners = new List<RotateInYAxis> { ballSpin };
        var boardPaint = new[] { (SceneKit.Paint("Placa amarela", 0.98f, 0.78f, 0.1f), SceneKit.Paint("Placa vermelha", 0.85f, 0.15f, 0.12f)),
                                 (SceneKit.Paint("Placa azul", 0.12f, 0.45f, 0.9f), SceneKit.Paint("Placa branca", 0.95f, 0.95f, 0.95f)) };
        for (int i = 0; i < SignPositions.Length; i++)
            spinners.Add(Sign(i, SignPositions[i], boardPaint[i].Item1, boardPaint[i].Item2, i == 0 ? 3f : -2f));

        return new DecorationParts(stage, fade, effects, button, speakers, [.. spinners], music);
    }

    private static RotateInYAxis Sign(int index, Vector3 at, Material face, Material stripe, float rotationsPerSecond)
    {
        var root = new GameObject($"Placa giratória {index}");
        root.Transform.Position = at;
        var pole = SceneKit.Paint("Poste", 0.45f, 0.46f, 0.5f);
        var post = SceneKit.Block("Haste", new Vector3(0f, 2.5f, 0f), new Vector3(0.25f, 5f, 0.25f), pole, root.Transform);
        Solid(post);
        var board = GameObject.CreateChild(root.Transform, "Placa", new Vector3(0f, 5.6f, 0f));
        SceneKit.Block("Face", Vector3.Zero, new Vector3(3.2f, 1.3f, 0.16f), face, board.Transform);
        SceneKit.Block("Faixa", Vector3.Zero, new Vector3(3.24f, 0.3f, 0.2f), stripe, board.Transform);
        SceneKit.Block("Ponta esq", new Vector3(-1.7f, 0f, 0f), new Vector3(0.2f, 1.4f, 0.2f), stripe, board.Transform);
        SceneKit.Block("Ponta dir", new Vector3(1.7f, 0f, 0f), new Vector3(0.2f, 1.4f, 0.2f), stripe, board.Transform);
        var spin = board.AddComponent<RotateInYAxis>();
        spin.rotationsPerSecond = rotationsPerSecond;
        return spin;
    }

    private static void Solid(GameObject block) => block.AddComponent<Empinada.Platform.Physics.BoxCollider>();
}
