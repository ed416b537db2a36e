/*
 * Runs one delivery stage at a time, with isOnDelivery on the shared job as the switch between
 * them. Update waits for that job, sets up the first pickup once, and from then on shows the
 * current stage's button while its marker is in reach. The two Randomize methods change the stage:
 * each hides the other stage's button, destroys its marker, places a new one and sets the flag.
 * AddMoney only adds and stores the pay, so the next pickup needs its own call to
 * RandomizeGetPackagePoint.
 */
using Empinada.Platform.Core;
using Empinada.Platform.Storage;
using Empinada.Platform.UI;
using OrvoScripts;

/// <summary>
/// The local player's delivery jobs: a pickup marker at one of the pickup points, the get-package button near it,
/// then a drop-off marker and the deliver button near that, which pays 20 to 50 into the earnings ("Money") and
/// starts the next pickup.
/// </summary>
public class DeliverySystem : Behaviour
{
    /// <summary>
    /// Compared with a strict less-than: a distance of 3.9 shows the button, exactly 4 does not.
    /// </summary>
    public const float Reach = 4f;

    public GameObject? getPackagePrefab;
    public GameObject? deliverPackagePrefab;
    public GameObject? getPackageBtn;
    public GameObject? deliverPackageBtn;
    public ITextWidget? moneyText;
    public GameObject?[] getPoints = [];
    public GameObject?[] deliverPoints = [];
    public float min = 20f;
    public float max = 50f;
    public DeliveryDistance? deliver;
    public DeliveryDistance? getPackage;
    public DadosdaMoto? mt;
    /// <summary>
    /// False until Update has set up the first pickup, then true.
    /// </summary>
    public bool firstTime;
    public float moneyAmount;

    /// <summary>The marker now in the world (pickup or drop-off).</summary>
    public GameObject? CurrentMarker { get; private set; }

    protected override void Start()
    {
        moneyAmount = PlayerPrefs.GetFloat(PrefKeys.DeliveryMoney, 0f);
        ShowMoney();
    }

    private void ShowMoney()
    {
        if (moneyText is not null) moneyText.Text = Earnings.Format(moneyAmount);
    }

    protected override void Update()
    {
        var job = ControleEntregador.Instance;
        if (!job.Exists()) return;
        if (!firstTime)
        {
            SetActive(getPackageBtn, false);
            SetActive(deliverPackageBtn, false);
            RandomizeGetPackagePoint();
            mt = job.GetComponent<DadosdaMoto>();
            firstTime = true;
        }
        // Without a DadosdaMoto on the job, down stays false and distance alone decides.
        bool down = mt.Exists() && mt.dislodged.Value;
        if (job.isOnDelivery.Value)
            SetActive(deliverPackageBtn, deliver.Exists() && deliver.distance < Reach && !down);
        else
            SetActive(getPackageBtn, getPackage.Exists() && getPackage.distance < Reach && !down);
    }

    private static void SetActive(GameObject? o, bool active)
    {
        // Called every frame, so it touches the object only when its state differs.
        if (o is not null && o.ActiveSelf != active) o.SetActive(active);
    }

    public void RandomizeGetPackagePoint()
    {
        SetActive(deliverPackageBtn, false);
        if (deliver.Exists()) Destroy(deliver.GameObject);
        if (getPackagePrefab is null || getPoints.Length == 0) return;
        var point = getPoints[Rng.Range(0, getPoints.Length - 1)];
        if (point is null) return;
        var marker = Instantiate(getPackagePrefab, point.Transform.Position, point.Transform.Rotation);
        // A marker with two or more children keeps its DeliveryDistance on the second one;
        // otherwise the marker itself is searched.
        var label = marker.Transform.ChildCount > 1 ? marker.Transform.GetChild(1) : marker.Transform;
        label.Position = point.Transform.Position;
        getPackage = label.GameObject.GetComponent<DeliveryDistance>();
        CurrentMarker = marker;
        if (ControleEntregador.Instance is { } job) job.isOnDelivery.Value = false;
        // 100 is far beyond Reach, so the button stays hidden until a nearer distance is written.
        if (getPackage is not null) getPackage.distance = 100f;
    }

    public void RandomizeDeliverPackagePoint()
    {
        SetActive(getPackageBtn, false);
        // The distance component may sit on a child, so its parent goes, taking the whole marker
        // with it.
        if (getPackage.Exists()) Destroy(getPackage.Transform.Parent?.GameObject ?? getPackage.GameObject);
        if (deliverPackagePrefab is null || deliverPoints.Length == 0) return;
        var point = deliverPoints[Rng.Range(0, deliverPoints.Length - 1)];
        if (point is null) return;
        var marker = Instantiate(deliverPackagePrefab, point.Transform.Position, point.Transform.Rotation);
        deliver = marker.GetComponent<DeliveryDistance>();
        CurrentMarker = marker;
        if (ControleEntregador.Instance is { } job) job.isOnDelivery.Value = true;
        if (deliver is not null) deliver.distance = 100f;
    }

    public void AddMoney()
    {
        moneyAmount += Rng.Range(min, max);
        // Stores the new total, not the amount just earned, because Start loads it back as the
        // balance.
        PlayerPrefs.SetFloat(PrefKeys.DeliveryMoney, moneyAmount);
        PlayerPrefs.SaveSoon();
        ShowMoney();
    }
}
