using System.Numerics;
using Empinada.Platform.Animation;
using Empinada.Platform.Core;
using Empinada.Platform.Physics;
using Empinada.Platform.Rendering;
using static Empinada.Platform.Animation.HumanoidSkeleton;

namespace Empinada.Game.World;

/// <summary>
/// The pedestrians' looks, made in code: a small skeleton (hips, chest, head, arms and legs in two parts each) with
/// body parts on its bones in a template's skin, shirt, trousers and shoe colours, and an animator whose "walk"
/// swings the legs and arms; standing still they hang at rest. Each template is a whole bot: character controller,
/// <see cref="BotHuman"/> and <see cref="BotImpact"/>.
/// </summary>
public static class PedestrianLooks
{
    public const string WalkState = "Andando";
    public const string IdleState = "Parado";

    /// <summary>Height of the pedestrians' capsule (metres).</summary>
    public const float Height = 1.75f;

    public const float Radius = 0.3f;

    /// <summary>Clothes by template: skin, shirt, trousers, shoes, hair.</summary>
    public static readonly (string Name, Vector4 Skin, Vector4 Shirt, Vector4 Trousers, Vector4 Shoes, Vector4 Hair)[] Looks =
    [
        ("Pedestre camisa vermelha", new(0.87f, 0.68f, 0.54f, 1f), new(0.82f, 0.18f, 0.16f, 1f), new(0.2f, 0.26f, 0.45f, 1f), new(0.12f, 0.12f, 0.12f, 1f), new(0.15f, 0.1f, 0.06f, 1f)),
        ("Pedestre camisa amarela", new(0.55f, 0.38f, 0.26f, 1f), new(0.95f, 0.8f, 0.2f, 1f), new(0.3f, 0.3f, 0.32f, 1f), new(0.9f, 0.9f, 0.88f, 1f), new(0.06f, 0.05f, 0.05f, 1f)),
        ("Pedestre camisa verde", new(0.95f, 0.8f, 0.68f, 1f), new(0.2f, 0.6f, 0.35f, 1f), new(0.55f, 0.45f, 0.3f, 1f), new(0.35f, 0.2f, 0.1f, 1f), new(0.75f, 0.6f, 0.3f, 1f)),
        ("Pedestre camisa azul", new(0.36f, 0.25f, 0.18f, 1f), new(0.2f, 0.45f, 0.85f, 1f), new(0.1f, 0.1f, 0.12f, 1f), new(0.8f, 0.25f, 0.2f, 1f), new(0.1f, 0.08f, 0.06f, 1f)),
    ];

    /// <summary>Bones of the pedestrian skeleton: name, parent, offset from the parent (arms hang down at rest).</summary>
    private static readonly (string Name, string? Parent, Vector3 Offset)[] Bones =
    [
        (Hips, null, new Vector3(0f, 0.95f, 0f)),
        (Spine2, Hips, new Vector3(0f, 0.3f, 0f)),
        (Head, Spine2, new Vector3(0f, 0.22f, 0f)),
        (LeftArm, Spine2, new Vector3(-0.21f, 0.16f, 0f)),
        (LeftForeArm, LeftArm, new Vector3(0f, -0.29f, 0f)),
        (RightArm, Spine2, new Vector3(0.21f, 0.16f, 0f)),
        (RightForeArm, RightArm, new Vector3(0f, -0.29f, 0f)),
        (LeftUpLeg, Hips, new Vector3(-0.1f, -0.04f, 0f)),
        (LeftLeg, LeftUpLeg, new Vector3(0f, -0.44f, 0f)),
        (RightUpLeg, Hips, new Vector3(0.1f, -0.04f, 0f)),
        (RightLeg, RightUpLeg, new Vector3(0f, -0.44f, 0f)),
    ];

    private static readonly RuntimeLocal<Dictionary<string, Mesh>> meshes = new(() => new());

    /// <summary>One bot template per look; odd ones walk their block once and leave, even ones keep walking it.</summary>
    public static GameObject[] CreateTemplates() => Enumerable.Range(0, Looks.Length).Select(i => CreateTemplate(i, looping: i % 2 == 0)).ToArray();

    public static GameObject CreateTemplate(int look, bool looping)
    {
        var (name, skin, shirt, trousers, shoes, hair) = Looks[look % Looks.Length];
        var root = GameObject.CreateTemplate(name);
        var cc = root.AddComponent<CharacterController>();
        cc.Radius = Radius;
        cc.Height = Height;
        cc.Center = new Vector3(0f, Height / 2f, 0f);
        cc.StepOffset = 0.3f;
        cc.SlopeLimit = 45f;
        var bot = root.AddComponent<BotHuman>();
        bot.looping = looping;
        root.AddComponent<BotImpact>();

        var model = GameObject.CreateChild(root.Transform, "Modelo");
        var bones = new Dictionary<string, Transform>();
        foreach (var (bone, parent, offset) in Bones)
            bones[bone] = GameObject.CreateChild(parent is null ? model.Transform : bones[parent], bone, offset).Transform;

        Material Paint(string part, Vector4 c) => new($"{name} {part}") { Color = c };
        var skinM = Paint("pele", skin);
        var shirtM = Paint("camisa", shirt);
        var trousersM = Paint("calça", trousers);
        var shoesM = Paint("sapato", shoes);
        var hairM = Paint("cabelo", hair);

        Part(bones[Hips], "Quadril", Capsule(0.15f, 0.34f), trousersM, new Vector3(0f, 0.02f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f));
        Part(bones[Hips], "Tronco", Box(0.36f, 0.42f, 0.2f), shirtM, new Vector3(0f, 0.24f, 0f));
        Part(bones[Head], "Pescoço", Capsule(0.05f, 0.14f), skinM, new Vector3(0f, -0.04f, 0f));
        Part(bones[Head], "Cabeça", Sphere(0.11f), skinM, new Vector3(0f, 0.1f, 0.01f));
        Part(bones[Head], "Cabelo", Box(0.21f, 0.07f, 0.22f), hairM, new Vector3(0f, 0.19f, -0.01f));
        foreach (var side in new[] { (Arm: LeftArm, Fore: LeftForeArm, Up: LeftUpLeg, Leg: LeftLeg), (Arm: RightArm, Fore: RightForeArm, Up: RightUpLeg, Leg: RightLeg) })
        {
            Part(bones[side.Arm], "Braço", Capsule(0.055f, 0.3f), shirtM, new Vector3(0f, -0.13f, 0f));
            Part(bones[side.Fore], "Antebraço", Capsule(0.045f, 0.3f), skinM, new Vector3(0f, -0.14f, 0f));
            Part(bones[side.Up], "Coxa", Capsule(0.075f, 0.46f), trousersM, new Vector3(0f, -0.21f, 0f));
            Part(bones[side.Leg], "Canela", Capsule(0.06f, 0.44f), trousersM, new Vector3(0f, -0.22f, 0f));
            Part(bones[side.Leg], "Pé", Box(0.1f, 0.07f, 0.24f), shoesM, new Vector3(0f, -0.47f, 0.05f));
        }

        var animator = model.AddComponent<Animator>();
        Configure(animator);
        bot.animator = animator;
        return root;
    }

    /// <summary>The "walk" parameter and the two states: standing still, and a walking cycle that swings arms and legs.</summary>
    public static void Configure(Animator animator)
    {
        animator.AddParameter(BotHuman.WalkParameter, AnimatorParameterType.Bool);
        var idle = new StaticPose();
        var stepLeft = Stride(1f);
        var stepRight = Stride(-1f);
        animator.AddState(IdleState, idle);
        animator.AddState(WalkState, new CyclePose { from = stepLeft, to = stepRight, period = 0.75f });
        animator.defaultState = IdleState;
        animator.AddTransition(IdleState, WalkState, 0.15f, Animator.When(BotHuman.WalkParameter, AnimatorConditionMode.If));
        animator.AddTransition(WalkState, IdleState, 0.2f, Animator.When(BotHuman.WalkParameter, AnimatorConditionMode.IfNot));
    }

    /// <summary>One extreme of the stride: the left leg forward when <paramref name="side"/> is 1, the arms opposite.</summary>
    private static StaticPose Stride(float side)
    {
        const float leg = 32f, arm = 28f, knee = 25f;
        return new StaticPose()
            .Set(LeftUpLeg, -leg * side, 0f, 0f)
            .Set(RightUpLeg, leg * side, 0f, 0f)
            .Set(side > 0f ? RightLeg : LeftLeg, knee, 0f, 0f)
            .Set(LeftArm, arm * side, 0f, 3f)
            .Set(RightArm, -arm * side, 0f, -3f)
            .Set(LeftForeArm, -12f, 0f, 0f)
            .Set(RightForeArm, -12f, 0f, 0f);
    }

    private static void Part(Transform bone, string name, Mesh mesh, Material material, Vector3 offset, Quaternion? rotation = null)
    {
        var go = GameObject.CreateChild(bone, name, offset);
        if (rotation is { } r) go.Transform.LocalRotation = r;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
    }

    private static Mesh Cached(string key, Func<Mesh> make)
    {
        var cache = meshes.Value;
        if (!cache.TryGetValue(key, out var m)) cache[key] = m = make();
        return m;
    }

    private static Mesh Capsule(float r, float h) => Cached($"c{r}:{h}", () => Mesh.Capsule(r, h, 10, 3));

    private static Mesh Sphere(float r) => Cached($"s{r}", () => Mesh.Sphere(r, 12, 8));

    private static Mesh Box(float x, float y, float z) => Cached($"b{x}:{y}:{z}", () => Mesh.Box(x, y, z));
}
