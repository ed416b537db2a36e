using System.Collections;
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.UI;

/// <summary>
/// A held button fades a set of materials to red and, after a delay, shows an effects object; releasing it hides the
/// effects after their delay and fades back to white. At most one fade runs: a new press or release stops the running
/// one, and the next fade starts from whatever colours the materials have then.
/// </summary>
public sealed class ColorTransitionMultiple : Behaviour
{
    private static readonly Vector4 Unreadable = new(0f, 0f, 0f, 1f);

    public List<RendererItem> rendererItems = new();
    public Vector4 redColor = new(1f, 0f, 0f, 1f);
    public Vector4 whiteColor = new(1f, 1f, 1f, 1f);
    public GameObject? Efeitos;
    public float efeitoActivationTime = 0.5f;
    public float efeitoDeactivationTime = 0.5f;
    public float transitionDuration = 1.5f;
    public Button? button;

    [NotCopied] private Routine? activeFade;
    [NotCopied] private Button? wired;

    /// <summary>The fade running now, if any.</summary>
    public Routine? ActiveFade => activeFade is { IsDone: false } ? activeFade : null;

    protected override void Awake()
    {
        if (button is not null)
        {
            wired = button;
            wired.PointerDown += OnButtonDown;
            wired.PointerUp += OnButtonUp;
        }
        foreach (var item in rendererItems) SetMaterialColor(item, whiteColor);
        if (Efeitos.Exists()) Efeitos!.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (wired is null) return;
        wired.PointerDown -= OnButtonDown;
        wired.PointerUp -= OnButtonUp;
        wired = null;
    }

    public void OnButtonDown() => Begin(redColor, efeitoActivationTime, show: true);

    public void OnButtonUp() => Begin(whiteColor, efeitoDeactivationTime, show: false);

    private void Begin(Vector4 goal, float effectsDelay, bool show)
    {
        StopCoroutine(activeFade);
        activeFade = null;
        if (!GameObject.ActiveInHierarchy) return;
        activeFade = StartCoroutine(Fade(goal, effectsDelay, show));
    }

    private IEnumerator Fade(Vector4 goal, float effectsDelay, bool show)
    {
        if (Efeitos.Exists())
        {
            yield return new WaitForSeconds(effectsDelay);
            if (Efeitos.Exists()) Efeitos!.SetActive(show);
        }
        float elapsed = 0f;
        while (elapsed < transitionDuration)
        {
            // Each frame closes a growing share of what is left, so the fade eases in.
            float k = Math.Clamp(elapsed / transitionDuration, 0f, 1f);
            foreach (var item in rendererItems)
            {
                var c = GetMaterialColor(item);
                SetMaterialColor(item, c + (goal - c) * k);
            }
            elapsed += Time.DeltaTime;
            yield return null;
        }
        foreach (var item in rendererItems) SetMaterialColor(item, goal);
    }

    /// <summary>Sets the colour of the item's slot; does nothing when the renderer is missing or the slot is out of range.</summary>
    public void SetMaterialColor(RendererItem? item, Vector4 color)
    {
        var m = OwnMaterial(item);
        if (m is not null) m.Color = color;
    }

    /// <summary>The colour of the item's slot; (0, 0, 0, 1) when the renderer is missing or the slot is out of range.</summary>
    public Vector4 GetMaterialColor(RendererItem? item) => OwnMaterial(item)?.Color ?? Unreadable;

    private static Empinada.Platform.Rendering.Material? OwnMaterial(RendererItem? item)
        => item?.renderer is { } r && r.Exists() ? r.GetOwnMaterial(item.materialIndex) : null;
}
