using System.Numerics;
using Empinada.Platform.Audio;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;
using Empinada.Platform.Storage;
using Empinada.Platform.UI;

namespace OrvoScripts;

/// <summary>
/// The riding scene's sky: morning, afternoon or night, chosen by a simulated clock (automatic mode) or fixed by one of
/// four buttons. The mode ("ModoSkybox") and the simulated hour ("HoraAtual") persist. Each device shows its own sky;
/// nothing of it is replicated.
/// </summary>
public sealed class TrocaSkybox : Behaviour
{
    public const string MissingButtonsError = "Nem todos os botões estão atribuídos!";
    public const string MissingMaterialsError = "Materiais do skybox não foram atribuídos!";
    public const string MissingSoundWarning = "A fonte de áudio ou o som do botão não está configurado.";

    public Material? skyboxManha, skyboxTarde, skyboxNoite;

    public int inicioManha = 6;
    public int inicioTarde = 12;
    public int inicioNoite = 18;
    public float velocidadeTempo = 0.23f;
    public float horaAtual = 6f;
    public float segundosPorHora = 3600f;
    public ModoJogo modoAtual = ModoJogo.Automatico;

    public Button? botaoAutomatico, botaoSempreDia, botaoSempreTarde, botaoSempreNoite;
    public AudioClip? somAutomatico, somSempreDia, somSempreTarde, somSempreNoite;
    public AudioSource? audioSource;

    public Vector4 corSelecionado = new(0f, 1f, 0f, 1f);
    public Vector4 corPadrao = new(1f, 1f, 1f, 1f);

    /// <summary>
    /// Real seconds between writes of the automatic clock's hour to the preference file. The hour is stored in the
    /// preference map every frame; writing the file every frame would stall frames on disk work and wear the disk
    /// for a value that moves about a quarter of a second of simulated time per real second.
    /// </summary>
    public float intervaloSalvarHora = 10f;

    private float unsavedSeconds;
    // The clock runs in double precision: a frame's step (about 1e-6 h at 60 frames a second) is near the spacing of
    // floats around 6..24, so adding it to the float hour ran the clock 10% slow in the morning, 80% fast in the
    // evening, and not at all at higher frame rates.
    private double preciseHour = double.NaN;

    /// <summary>The sky shown now (null until one was chosen, or when the materials are missing).</summary>
    public Ceu? CeuAtual { get; private set; }

    /// <summary>True while the night sky shows.</summary>
    public bool Noite => CeuAtual == Ceu.Noite;

    protected override void Awake()
    {
        if (botaoAutomatico is null || botaoSempreDia is null || botaoSempreTarde is null || botaoSempreNoite is null)
            Log.Error(MissingButtonsError);
        audioSource = GetComponent<AudioSource>();
        if (PrefKeys.ModoSkybox.TryGet(out int mode)) modoAtual = (ModoJogo)mode;
        if (PrefKeys.HoraAtual.TryGet(out float hour)) horaAtual = HoraValida(hour);
        AtualizarSkybox();
        AtualizarUI();
    }

    public void MudarParaAutomatico() => MudarModo(ModoJogo.Automatico, somAutomatico);
    public void MudarParaSempreDia() => MudarModo(ModoJogo.SempreDia, somSempreDia);
    public void MudarParaSempreTarde() => MudarModo(ModoJogo.SempreTarde, somSempreTarde);
    public void MudarParaSempreNoite() => MudarModo(ModoJogo.SempreNoite, somSempreNoite);

    public void MudarModo(ModoJogo novoModo, AudioClip? som)
    {
        modoAtual = novoModo;
        SalvarModo();
        AtualizarSkybox();
        AtualizarUI();
        TocarSom(som);
    }

    /// <summary>The sky an hour shows in automatic mode: morning from <see cref="inicioManha"/>, afternoon from <see cref="inicioTarde"/>, night from <see cref="inicioNoite"/> until the next morning.</summary>
    public Ceu CeuDaHora(float hora)
    {
        if (hora >= inicioManha && hora < inicioTarde) return Ceu.Manha;
        if (hora >= inicioTarde && hora < inicioNoite) return Ceu.Tarde;
        return Ceu.Noite;
    }

    public void AtualizarSkybox()
    {
        if (skyboxManha is null || skyboxTarde is null || skyboxNoite is null)
        {
            Log.Error(MissingMaterialsError);
            return;
        }
        Ceu? ceu = modoAtual switch
        {
            ModoJogo.SempreDia => Ceu.Manha,
            ModoJogo.SempreTarde => Ceu.Tarde,
            ModoJogo.SempreNoite => Ceu.Noite,
            ModoJogo.Automatico => CeuDaHora(horaAtual),
            _ => null,
        };
        if (ceu is { } chosen)
        {
            CeuAtual = chosen;
            RenderSettings.Skybox = chosen switch { Ceu.Manha => skyboxManha, Ceu.Tarde => skyboxTarde, _ => skyboxNoite };
        }
        RenderSettings.UpdateEnvironment();
    }

    public void AtualizarUI()
    {
        Button?[] all = [botaoAutomatico, botaoSempreDia, botaoSempreTarde, botaoSempreNoite];
        foreach (var b in all) Tint(b, corPadrao);
        if ((int)modoAtual is >= 0 and <= 3) Tint(all[(int)modoAtual], corSelecionado);
    }

    private static void Tint(Button? b, Vector4 colour)
    {
        if (b.Exists() && b!.GetComponent<Image>() is { } img) img.Color = colour;
    }

    protected override void Update()
    {
        if (modoAtual != ModoJogo.Automatico) return;
        if ((float)preciseHour != horaAtual) preciseHour = horaAtual;
        preciseHour = AvancarHora(preciseHour, (double)Time.DeltaTime / segundosPorHora * velocidadeTempo);
        horaAtual = (float)preciseHour;
        if (horaAtual >= 24f) horaAtual = 0f;
        AtualizarSkybox();
        PrefKeys.HoraAtual.Set(horaAtual);
        unsavedSeconds += Time.UnscaledDeltaTime;
        if (unsavedSeconds >= intervaloSalvarHora) SalvarHoraAtual();
    }

    /// <summary>A stored hour brought into 0 ≤ h &lt; 24 (a hand-edited or damaged file); one that is no number keeps the current hour.</summary>
    private float HoraValida(float hour)
    {
        if (hour is >= 0f and < 24f) return hour;
        if (!float.IsFinite(hour))
        {
            Log.Warning($"A hora guardada do céu não é um número; o relógio continua das {horaAtual:0.##}.");
            return horaAtual;
        }
        float wrapped = hour % 24f;
        return wrapped < 0f ? wrapped + 24f : wrapped;
    }

    /// <summary>The hour after a step, wrapping at 24 and keeping the overshoot (23.99 + 0.02 is 0.01).</summary>
    public static float AvancarHora(float hora, float passo) => (float)AvancarHora((double)hora, passo);

    public static double AvancarHora(double hora, double passo)
    {
        double next = hora + passo;
        if (next >= 24.0) next -= 24.0;
        return next;
    }

    public void TocarSom(AudioClip? som)
    {
        if (audioSource is null || som is null)
        {
            Log.Warning(MissingSoundWarning);
            return;
        }
        // The game's sound switch silences every effect, these clicks too.
        if (!Brivan.MusicPlayer.globalSoundState) return;
        audioSource.PlayOneShot(som);
    }

    public void SalvarModo()
    {
        PrefKeys.ModoSkybox.Set((int)modoAtual);
        PlayerPrefs.Save();
    }

    public void SalvarHoraAtual()
    {
        PrefKeys.HoraAtual.Set(horaAtual);
        PlayerPrefs.Save();
        unsavedSeconds = 0f;
    }

    // The clock's last hour reaches the file when the app quits, and also when the ride ends (back to the menu).
    protected override void OnApplicationQuit()
    {
        if (modoAtual == ModoJogo.Automatico) SalvarHoraAtual();
    }

    protected override void OnDestroy()
    {
        if (modoAtual == ModoJogo.Automatico && unsavedSeconds > 0f) SalvarHoraAtual();
    }
}
