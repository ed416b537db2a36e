using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;

namespace OrvoScripts;

/// <summary>
/// Moves the scene's sun with the sky's hour: it rises in the east (+X) at the start of the morning, stands highest
/// (70°) at midday in the south (−Z) and goes down (to 45°) in the west as the night sky begins, warm and dimmer while low. At night
/// it becomes a faint, cool moonlight from the painted moon. Fixed modes show the hour their sky stands for.
/// </summary>
public sealed class SunFollowsClock : Behaviour
{
    public const float MorningHour = 9f, AfternoonHour = 16f, NightHour = 0f;

    public TrocaSkybox? sky;
    public Light? sun;

    public static readonly Vector4 NoonColour = new(1f, 0.97f, 0.9f, 1f);
    public static readonly Vector4 LowSunColour = new(1f, 0.84f, 0.64f, 1f);
    public static readonly Vector4 MoonColour = new(0.55f, 0.65f, 0.95f, 1f);
    public const float MoonIntensity = 0.25f;

    private float shownHour = float.NaN;
    private Ceu? shownSky;

    protected override void LateUpdate()
    {
        if (sky is null || !sun.Exists() || sky.CeuAtual is not { } ceu) return;
        float hour = HourShown(sky);
        if (hour == shownHour && ceu == shownSky) return;
        (shownHour, shownSky) = (hour, ceu);
        var (euler, colour, intensity) = SunAt(hour, ceu == Ceu.Noite, sky.inicioManha, sky.inicioNoite);
        sun!.Transform.Rotation = Mathx.Euler(euler);
        sun.Color = colour;
        sun.Intensity = intensity;
    }

    /// <summary>The hour the sun is placed for: the clock's in automatic mode, else the hour of the fixed sky.</summary>
    public static float HourShown(TrocaSkybox sky) => sky.modoAtual switch
    {
        ModoJogo.SempreDia => MorningHour,
        ModoJogo.SempreTarde => AfternoonHour,
        ModoJogo.SempreNoite => NightHour,
        _ => sky.horaAtual,
    };

    /// <summary>The light's turn (pitch down, yaw of travel), colour and intensity at an hour.</summary>
    public static (Vector3 Euler, Vector4 Colour, float Intensity) SunAt(float hour, bool night, int sunrise, int sunset)
    {
        if (night)
        {
            // From the moon of the night sky: 43° up, towards −X/+Z.
            return (new Vector3(43f, -72f + 180f, 0f), MoonColour, MoonIntensity);
        }
        float day = Math.Clamp((hour - sunrise) / Math.Max(1f, sunset - sunrise), 0f, 1f);
        // Never lower than 45°: the game's first hours are morning, and a grazing sun leaves the streets in the dark.
        float elevation = 45f + 25f * MathF.Sin(MathF.PI * day);
        float azimuth = 90f + 180f * day;
        float low = 1f - Math.Clamp((elevation - 45f) / 20f, 0f, 1f);
        return (new Vector3(elevation, azimuth + 180f, 0f), Vector4.Lerp(NoonColour, LowSunColour, low), 1f - 0.1f * low);
    }
}
