/*
 * Shows the enter button when the local bike is near the workshop place, and turns enter and back
 * presses into changes of the bike's replicated isOnShop. ControleOficina reacts to that change by
 * swapping canvases and moving the bike, so this class only sets the flag and switches its own
 * extra objects.
 */
using System.Numerics;
using Empinada.Platform.Core;
using OrvoScripts;

/// <summary>The play scene's workshop place: the enter button within reach, entering, going back and leaving.</summary>
public class OficinaSystem : Behaviour
{
    public const float Reach = 3f;

    public GameObject? enterOficinaBtn;
    public GameObject? oficinaPlace;
    public GameObject? ControllerCanvas;
    public GameObject? oficinaCanvas;
    public GameObject?[] objsToDeactivate = [];
    public DadosdaMoto? mt;

    private static readonly RuntimeLocal<OficinaSystem?> instance = new();

    /// <summary>The first that woke (a destroyed one from an earlier scene load gives way).</summary>
    public static OficinaSystem? Instance { get => instance.Value; private set => instance.Value = value; }

    protected override void Awake()
    {
        if (!Instance.Exists()) Instance = this;
        oficinaCanvas?.SetActive(false);
    }

    protected override void Update()
    {
        var player = ControleOficina.Owner;
        // Owner is not cleared when its bike goes, so a destroyed bike has to be caught here.
        if (!player.Exists()) return;
        if (!mt.Exists()) mt = Controladordamoto.Owner?.GetComponent<DadosdaMoto>();
        if (!mt.Exists() || oficinaPlace is null || enterOficinaBtn is null) return;
        float distance = Vector3.Distance(oficinaPlace.Transform.Position, player.Transform.Position);
        // The button's present visibility is passed in with the distance; being inside the
        // workshop or dislodged hides it at any distance.
        bool show = DeliverySystem.InReach(enterOficinaBtn.ActiveSelf, distance, Reach) && !player.isOnShop.Value && !mt.dislodged.Value;
        if (enterOficinaBtn.ActiveSelf != show) enterOficinaBtn.SetActive(show);
    }

    public void EnterOficina(bool value)
    {
        var player = ControleOficina.Owner;
        if (!player.Exists()) return;
        if (value)
        {
            player.isOnShop.Value = true;
            foreach (var o in objsToDeactivate) o?.SetActive(false);
            return;
        }
        // Going back takes two steps: from a piece list the first call returns to the categories,
        // and the next one leaves.
        if (OficinaMenu.Instance is { onPieces: true } menu)
        {
            // The picker paints local materials only, so the selected piece's colours reach the
            // other peers here.
            OficinaDropdownController.Instance?.piece?.ColorsUpdate();
            menu.GetCategorias();
            ControleOficina.ResetCamera();
            return;
        }
        player.isOnShop.Value = false;
        foreach (var o in objsToDeactivate) o?.SetActive(true);
    }
}
