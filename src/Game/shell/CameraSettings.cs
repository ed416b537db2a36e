/*
 * Camera and display options live in PlayerPrefs, and nothing here caches them: getters read the
 * store on each access, setters write it and then push the values to the running game. For the
 * camera, Apply copies the stored values onto the chase cameras it finds and gives each a
 * CameraLeanRoll and a CameraMotion if it lacks them. Cameras created afterwards are untouched
 * until Apply runs again. CameraLeanRoll then works by itself each frame, while DisplaySettings
 * pushes its values to Application.
 */
using Empinada.Platform.Core;
using Empinada.Platform.Rendering;
using Empinada.Platform.Storage;
using OrvoScripts;

/// <summary>The chase camera's distance, height, field of view and lean roll, stored and applied to the scene's chase camera.</summary>
public static class CameraSettings
{
    public const float MinDistance = 3f, MaxDistance = 15f;
    public const float MinHeight = 0.5f, MaxHeight = 6f;
    public const float MinFov = 40f, MaxFov = 100f;

    /// <summary>
    /// Clamped on reading as well as on writing, so an out-of-range stored value is still usable:
    /// 20 reads as 15.
    /// </summary>
    public static float Distance => Math.Clamp(PlayerPrefs.GetFloat(OptionsPrefKeys.CameraDistance, OptionsPrefKeys.CameraDistanceDefault), MinDistance, MaxDistance);
    public static float Height => Math.Clamp(PlayerPrefs.GetFloat(OptionsPrefKeys.CameraHeight, OptionsPrefKeys.CameraHeightDefault), MinHeight, MaxHeight);
    public static float FieldOfView => Math.Clamp(PlayerPrefs.GetFloat(OptionsPrefKeys.CameraFov, OptionsPrefKeys.CameraFovDefault), MinFov, MaxFov);
    public static bool Roll => PlayerPrefs.GetInt(OptionsPrefKeys.CameraRoll, 0) == 1;
    public static bool SpeedFov => PlayerPrefs.GetInt(OptionsPrefKeys.CameraSpeedFov, 1) == 1;
    public static bool Shake => PlayerPrefs.GetInt(OptionsPrefKeys.CameraShake, 1) == 1;

    /// <summary>
    /// The write must come before Apply, which reads the value back from the store.
    /// </summary>
    public static void SetDistance(float v) { PlayerPrefs.SetFloat(OptionsPrefKeys.CameraDistance, Math.Clamp(v, MinDistance, MaxDistance)); Apply(); }
    public static void SetHeight(float v) { PlayerPrefs.SetFloat(OptionsPrefKeys.CameraHeight, Math.Clamp(v, MinHeight, MaxHeight)); Apply(); }
    public static void SetFieldOfView(float v) { PlayerPrefs.SetFloat(OptionsPrefKeys.CameraFov, Math.Clamp(v, MinFov, MaxFov)); Apply(); }
    public static void SetRoll(bool on) { PlayerPrefs.SetInt(OptionsPrefKeys.CameraRoll, on ? 1 : 0); PlayerPrefs.Save(); Apply(); }
    public static void SetSpeedFov(bool on) { PlayerPrefs.SetInt(OptionsPrefKeys.CameraSpeedFov, on ? 1 : 0); PlayerPrefs.Save(); Apply(); }
    public static void SetShake(bool on) { PlayerPrefs.SetInt(OptionsPrefKeys.CameraShake, on ? 1 : 0); PlayerPrefs.Save(); Apply(); }

    /// <summary>Saves the store: sliders write on every move and save once, when the page closes.</summary>
    public static void Save() => PlayerPrefs.Save();

    /// <summary>Applies the stored values to every chase camera of the scene.</summary>
    public static void Apply()
    {
        // Inactive cameras are included so that one switched on later already has the current
        // options.
        foreach (var chase in Component.FindObjectsByType<MotoCamera>(includeInactive: true))
        {
            chase.distance = Distance;
            chase.height = Height;
            if (chase.GetComponent<Camera>() is { } cam) cam.FieldOfView = FieldOfView;
            // An existing component is reused because Apply runs on every option change; a second
            // CameraLeanRoll would add its roll on top of the first.
            var roll = chase.GetComponent<CameraLeanRoll>() ?? chase.GameObject.AddComponent<CameraLeanRoll>();
            roll.Enabled = Roll;
            var motion = chase.GetComponent<CameraMotion>() ?? chase.GameObject.AddComponent<CameraMotion>();
            // CameraMotion rewrites the camera's field of view from this base in its LateUpdate,
            // so without this line the value set above would be overwritten.
            motion.baseFieldOfView = FieldOfView;
            motion.speedFov = SpeedFov;
            motion.shake = Shake;
        }
    }
}

/// <summary>Rolls the chase camera with the local bike's lean (a share of it), after the chase camera has moved.</summary>
public sealed class CameraLeanRoll : Behaviour
{
    public float share = 0.35f;
    public float maxRoll = 20f;

    protected override void LateUpdate()
    {
        var bike = Controladordamoto.Owner;
        if (!bike.Exists()) return;
        float lean = bike.Transform.EulerAngles.Z;
        // Turns 0 to 360 degrees into a signed lean: 350 becomes -10 and gives a roll of -3.5.
        // Left at 350, it would hit the +20 limit and roll the wrong way.
        if (lean > 180f) lean -= 360f;
        float roll = Math.Clamp(lean * share, -maxRoll, maxRoll);
        // Multiplying on the right rolls about the camera's own forward axis. It adds to the
        // present rotation, so the roll would pile up frame after frame if the rotation were not
        // set afresh before this runs.
        Transform.Rotation = Transform.Rotation * Mathx.Euler(0f, 0f, roll);
    }
}

/// <summary>The frame-rate cap and vsync, stored and applied to the running game.</summary>
public static class DisplaySettings
{
    public static readonly int[] Caps = [30, 60, 120, 0];

    public static int FrameRateCap
    {
        get
        {
            int v = PlayerPrefs.GetInt(OptionsPrefKeys.FrameRateCap, OptionsPrefKeys.FrameRateCapDefault);
            // A stored number that is not in Caps, such as 45, reads as the default.
            return Caps.Contains(v) ? v : OptionsPrefKeys.FrameRateCapDefault;
        }
    }

    public static bool VSync => PlayerPrefs.GetInt(OptionsPrefKeys.VSync, 0) == 1;

    /// <summary>int, default 0: 1 fills the display. The window host writes it too (F11, Alt+Enter).</summary>
    public const string FullScreenKey = "FullScreen";

    /// <summary>
    /// Read from the live window state, not from the store as the other options are.
    /// </summary>
    public static bool FullScreen => Application.FullScreen;

    public static void SetFullScreen(bool on)
    {
        Application.FullScreen = on;
        PlayerPrefs.SetInt(FullScreenKey, on ? 1 : 0);
        PlayerPrefs.Save();
    }

    public static void SetFrameRateCap(int fps)
    {
        PlayerPrefs.SetInt(OptionsPrefKeys.FrameRateCap, Caps.Contains(fps) ? fps : OptionsPrefKeys.FrameRateCapDefault);
        PlayerPrefs.Save();
        Apply();
    }

    public static void SetVSync(bool on)
    {
        PlayerPrefs.SetInt(OptionsPrefKeys.VSync, on ? 1 : 0);
        PlayerPrefs.Save();
        Apply();
    }

    public static void Apply()
    {
        // Full screen is reapplied from the store even when only the cap or vsync changed, so code
        // that switches it must also write FullScreenKey or the next Apply undoes the switch.
        Application.FullScreen = PlayerPrefs.GetInt(FullScreenKey, 0) == 1;
        Application.TargetFrameRate = FrameRateCap;
        Application.VSync = VSync;
    }
}
