/// <summary>
/// Every key of the preference store, with its type and the default a read uses. Keys are case-sensitive:
/// "money" (int wallet) and "Money" (float delivery earnings) are different keys.
/// </summary>
public static class PrefKeys
{
    // Player and progress
    /// <summary>string; "Guest" when riding, "SEU NICK..." in the name field.</summary>
    public const string PlayerName = "playername";
    public const string PlayerNameRidingDefault = "Guest";
    public const string PlayerNameFieldDefault = "SEU NICK...";
    /// <summary>int, default 0: wallet balance.</summary>
    public const string WalletMoney = "money";
    /// <summary>int, default 0.</summary>
    public const string Diamonds = "diamantes";
    /// <summary>int, default 0: third wallet balance, never written.</summary>
    public const string Ista = "ista";
    /// <summary>float, default 0: delivery earnings.</summary>
    public const string DeliveryMoney = "Money";
    /// <summary>int, default 0: bike ridden.</summary>
    public const string IdBike = "IdBike";
    /// <summary>int, default 0: bike shown selected in the garage.</summary>
    public const string Selected = "Selected";
    /// <summary>int, default 0: followed by the bike index in decimal.</summary>
    public const string BikeUnlockedPrefix = "bikeUnlocked";
    public static string BikeUnlocked(int bikeIndex) => BikeUnlockedPrefix + bikeIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public const string IdCapacetes = "IdCapacetes";
    public const string IdMochilas = "IdMochilas";
    public const string Idcalsa = "Idcalsa";
    public const string BermudasCalcas = "BermudasCalças";
    /// <summary>string, default "": followed by the skin index; "active" when owned, "desativado" when removed.</summary>
    public const string SkinPrefix = "skin";
    public static string Skin(int skinIndex) => SkinPrefix + skinIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public const string SkinId = "skinID";
    public const string Recompensa = "recompensa";
    public const string TexturaRosto = "TexturaRosto";
    public const string TexturaCorpo = "TexturaCorpo";
    public const string TexturaCamisa = "TexturaCamisa";
    public const string TexturaCalca = "TexturaCalca";
    public const string TexturaChinelo = "TexturaChinelo";
    public const string TexturaShorts = "TexturaShorts";

    // Online play
    /// <summary>int, default 0: 0 host a relay room, 1 join the room in "ID", 2 local session.</summary>
    public const string Mode = "Mode";
    /// <summary>string, default "".</summary>
    public const string LobbyId = "ID";
    /// <summary>string, default "Error.Name.null".</summary>
    public const string LobbyName = "LobbyName";
    public const string LobbyNameDefault = "Error.Name.null";
    /// <summary>int, default 5.</summary>
    public const string LobbyMaxPlayers = "LobbyMaxPlayers";
    public const int LobbyMaxPlayersDefault = 5;
    /// <summary>string, default "": error text carried back to the menu.</summary>
    public const string Error = "error";
    /// <summary>int, default 0: pending out-of-date notice.</summary>
    public const string Message = "message";
    public const string RespawnCount = "RespawnCount";

    // Settings
    /// <summary>int, default 1.</summary>
    public const string GraphicQuality = "GraphicQuality";
    public const string ShadowsEnabled = "ShadowsEnabled";
    /// <summary>int, default 0: 1 joystick, 0 touch buttons.</summary>
    public const string ControlMode = "ControlMode";
    /// <summary>int, default 1: control mode of the on-screen controls.</summary>
    public const string Jm = "jm";
    /// <summary>float, default the slider's maximum render distance.</summary>
    public const string RenderDistance = "RenderDistance";
    public const string VolumePreference = "volumePreference";
    public const string Inited = "Inited";
    /// <summary>int, default 0 (1 after first-run set-up).</summary>
    public const string SoundState = "SoundState";
    /// <summary>int, default 0 (1 after first-run set-up).</summary>
    public const string MusicState = "MusicState";
    /// <summary>int, default 1: chat window shown.</summary>
    public const string ChatEstado = "ChatEstado";
    public const string ModoSkybox = "ModoSkybox";
    public const string HoraAtual = "HoraAtual";
    public const string PainelMcCount = "PAINELMCCount";
    /// <summary>int, default 0.</summary>
    public const string PanelShown = "PanelShown";
    public const string Npa = "npa";
}
