using System.Numerics;
using Empinada.Platform.Cameras;
using Empinada.Platform.Core;
using Empinada.Platform.Networking;
using Empinada.Platform.Physics;
using OrvoScripts;

/// <summary>
/// The workshop on a bike: the replicated "isOnShop", the bike held at the workshop place while inside, the
/// driving controls and crash detection switched off there, the workshop camera (the bike's "CM FreeLook1" orbit
/// around "pivo camera"), and riders hidden: a rider inside vanishes for everyone else, and while the local player
/// is inside every other rider is hidden from the local view.
/// </summary>
public class ControleOficina : NetworkBehaviour
{
    public const string PivotName = "pivo camera";
    public const string FreeLookName = "CM FreeLook1";

    private sealed class Statics
    {
        public ControleOficina? Owner;
        public GameObject? pivoCamera;
        public FreeLookRig? CMFreelook;
        public float realRadius, realHeight;
        public Vector3 realPivoPosition;
        public bool isOnOficina;
    }

    private static readonly RuntimeLocal<Statics> statics = new(() => new Statics());

    public Category[] categories = [];
    public GameObject[] ControllersCanvas = [];
    public NetworkVariable<bool> isOnShop = new(false);
    public GameObject[] childs = [];
    public Rigidbody? rb;
    public bool last;

    /// <summary>The local player's workshop controller (never cleared when that bike goes).</summary>
    public static ControleOficina? Owner { get => statics.Value.Owner; private set => statics.Value.Owner = value; }
    public static GameObject? pivoCamera => statics.Value.pivoCamera;
    public static FreeLookRig? CMFreelook => statics.Value.CMFreelook;
    public static float realRadius => statics.Value.realRadius;
    public static float realHeight => statics.Value.realHeight;
    public static Vector3 realPivoPosition => statics.Value.realPivoPosition;
    public static bool isOnOficina => statics.Value.isOnOficina;

    protected override void Start()
    {
        categories = GetComponentsInChildren<Category>();
        if (IsOwner) Owner = this;
        childs = Transform.Children.Select(c => c.GameObject).ToArray();
        isOnShop.OnValueChanged += OnChanged;
        rb = GetComponent<Rigidbody>();
        if (!IsOwner)
        {
            OnChanged(isOnShop.Value, isOnShop.Value);
            return;
        }
        var s = statics.Value;
        s.pivoCamera = Transform.Find(PivotName)?.GameObject;
        s.CMFreelook = Transform.Find(FreeLookName)?.GameObject.GetComponent<FreeLookRig>();
        if (s.CMFreelook is { } framed) framed.AfterPlace = WorkshopFraming.Frame;
        if (s.pivoCamera is { } pivot) s.realPivoPosition = pivot.Transform.LocalPosition;
        if (s.CMFreelook is { } rig)
        {
            s.realRadius = rig.radius;
            s.realHeight = rig.MiddleHeight;
            // The workshop drag turns this bike's rig, not the first one found in the scene.
            foreach (var drag in FindObjectsByType<DragCamera>(includeInactive: true)) drag.freeLook = rig;
        }
    }

    protected override void OnDestroy() => isOnShop.OnValueChanged -= OnChanged;

    public void OnChanged(bool previous, bool current)
    {
        if (IsOwner)
        {
            if (OficinaSystem.Instance is { } shop)
            {
                shop.oficinaCanvas?.SetActive(current);
                shop.ControllerCanvas?.SetActive(!current);
            }
            // Inside, the workshop's own panel is the only interface: every other canvas up now (the driving HUD,
            // the signal and siren buttons, options and music) goes, and exactly those come back on leaving.
            if (current) ControllersCanvas = OtherCanvases();
            foreach (var c in ControllersCanvas) c?.SetActive(!current);
            if (!current) ControllersCanvas = [];
            if (GetComponent<DadosdaMoto>() is { } state)
            {
                state.safeTime = 5f;
                state.Enabled = !current;
            }
            if (OficinaSystem.Instance?.oficinaPlace is { } place) Transform.Position = place.Transform.Position;
            // The orbit camera is drawn only while inside (it outranks the chase camera).
            if (CMFreelook is { } rig) rig.GameObject.SetActive(current);
            if (!current)
            {
                ResetCamera();
            }
            else if (Transform.Find(CameraSwitchFitter.CanvasName)?.GameObject.GetComponent<TrocarCamera>() is { isCamera1Active: false } sw)
            {
                sw.SwitchCamera();
            }
        }
        else if (!isOnOficina)
        {
            SetRiderShown(!current);
        }
    }

    /// <summary>The top canvases shown now other than the workshop's own (and the pause layer, which Escape opens).</summary>
    private static GameObject[] OtherCanvases()
    {
        var keep = OficinaSystem.Instance?.oficinaCanvas;
        return FindObjectsByType<Empinada.Platform.UI.Canvas>()
            .Where(c => c.GameObject != keep && c.Name != PauseCanvasName && c.Transform.Parent?.GetComponentInParent<Empinada.Platform.UI.Canvas>() is null)
            .Select(c => c.GameObject).ToArray();
    }

    public const string PauseCanvasName = "Canvas Pausa";

    private readonly List<GameObject> hiddenChildren = new();

    /// <summary>
    /// Hides the rider's bike (its direct children) or shows again exactly the children it hid: parts that are off by
    /// design (the fallen bike's box, the workshop camera, the bag) stay off.
    /// </summary>
    public void SetRiderShown(bool shown)
    {
        if (!shown)
        {
            foreach (var c in childs)
                if (c is not null && c.ActiveSelf)
                {
                    c.SetActive(false);
                    hiddenChildren.Add(c);
                }
            return;
        }
        foreach (var c in hiddenChildren)
            if (c.Exists()) c.SetActive(true);
        hiddenChildren.Clear();
    }

    /// <summary>Whether this copy is now hidden by the workshop.</summary>
    public bool IsHiddenByWorkshop => hiddenChildren.Count > 0;

    protected override void Update()
    {
        if (IsOwner)
        {
            if (isOnShop.Value && OficinaSystem.Instance?.oficinaPlace is { } place)
            {
                if (rb is not null)
                {
                    var v = rb.Velocity;
                    rb.Velocity = new Vector3(0, v.Y, 0);
                    var w = rb.AngularVelocity;
                    rb.AngularVelocity = new Vector3(w.X, 0, w.Z);
                }
                var p = place.Transform.Position;
                Transform.Position = new Vector3(p.X, Transform.Position.Y, p.Z);
                var own = Transform.EulerAngles;
                Transform.Rotation = Mathx.Euler(own.X, place.Transform.EulerAngles.Y, own.Z);
            }
            statics.Value.isOnOficina = isOnShop.Value;
        }
        else
        {
            bool inside = isOnOficina;
            if (inside && !last) SetRiderShown(false);
            else if (!inside && last && !isOnShop.Value) SetRiderShown(true);
        }
        last = isOnOficina;
    }

    /// <summary>Puts the workshop camera back on its starting orbit and pivot.</summary>
    public static void ResetCamera()
    {
        var s = statics.Value;
        if (s.CMFreelook is { } rig)
        {
            rig.MiddleHeight = s.realHeight;
            rig.radius = s.realRadius;
        }
        if (s.pivoCamera is { } pivot) pivot.Transform.LocalPosition = s.realPivoPosition;
    }
}
