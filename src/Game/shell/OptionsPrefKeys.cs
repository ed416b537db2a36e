/// <summary>
/// Preference keys of the options pages added beyond the first design (controls, camera, frame rate); the original
/// settings keys stay in <see cref="PrefKeys"/>.
/// </summary>
public static class OptionsPrefKeys
{
    /// <summary>int, default the action's default key: "Bind" + action + "Key" (for example "BindThrottleKey").</summary>
    public static string BindKey(RideAction action) => "Bind" + action + "Key";

    /// <summary>int, default the action's default gamepad button (-1 = none): "Bind" + action + "Pad".</summary>
    public static string BindPad(RideAction action) => "Bind" + action + "Pad";

    /// <summary>float, default 7: chase camera distance behind the bike, metres.</summary>
    public const string CameraDistance = "CameraDistance";
    public const float CameraDistanceDefault = 7f;
    /// <summary>float, default 2.5: chase camera height, metres.</summary>
    public const string CameraHeight = "CameraHeight";
    public const float CameraHeightDefault = 2.5f;
    /// <summary>float, default 60: vertical field of view, degrees.</summary>
    public const string CameraFov = "CameraFov";
    public const float CameraFovDefault = 60f;
    /// <summary>int, default 0: 1 rolls the chase camera with the bike's lean.</summary>
    public const string CameraRoll = "CameraRoll";
    /// <summary>int, default 1: 0 keeps the field of view still at any speed (for players who feel sick).</summary>
    public const string CameraSpeedFov = "CameraSpeedFov";
    /// <summary>int, default 1: 0 keeps the camera from shaking on hard landings.</summary>
    public const string CameraShake = "CameraShake";
    /// <summary>int, default 60: frame-rate cap, 0 = no cap.</summary>
    public const string FrameRateCap = "FrameRateCap";
    public const int FrameRateCapDefault = 60;
    /// <summary>int, default 0: 1 waits for the display's refresh.</summary>
    public const string VSync = "VSync";
}
