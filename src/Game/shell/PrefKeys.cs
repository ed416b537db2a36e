using System.Globalization;

/// <summary>
/// Every key of the preference store, each a typed definition with the default a read returns when it is absent:
/// read with <c>PrefKeys.IdBike.Get()</c>, write with <c>.Set(v)</c>. Keys are case-sensitive: "money" (int wallet)
/// and "Money" (float delivery earnings) are different keys. A key read "only if present" is read with
/// <c>TryGet</c>, so an absent key leaves the behaviour's own value in place; a key marked "never read" is only
/// written. A definition converts to its name, so <c>PlayerPrefs.GetInt(PrefKeys.Jm, ...)</c> still compiles.
/// </summary>
public static class PrefKeys
{
    // Player and progress

    /// <summary>The player's nickname: "Guest" on the bike's plate, <see cref="PlayerNameFieldDefault"/> in the name field.</summary>
    public static readonly StringPref PlayerName = new("playername", PlayerNameRidingDefault);
    public const string PlayerNameRidingDefault = "Guest";
    /// <summary>What the name field shows when no nickname is stored: <c>PrefKeys.PlayerName.Get(PlayerNameFieldDefault)</c>.</summary>
    public const string PlayerNameFieldDefault = "SEU NICK...";
    /// <summary>Wallet balance in whole units.</summary>
    public static readonly IntPref WalletMoney = new("money");
    public static readonly IntPref Diamonds = new("diamantes");
    /// <summary>Third wallet balance, never written.</summary>
    public static readonly IntPref Ista = new("ista");
    /// <summary>Delivery earnings.</summary>
    public static readonly FloatPref DeliveryMoney = new("Money");
    /// <summary>Index of the bike model the player rides.</summary>
    public static readonly IntPref IdBike = new("IdBike");
    /// <summary>Longest wheelie set down without a crash, in seconds.</summary>
    public static readonly FloatPref BestWheelie = new("BestWheelie");
    /// <summary>Bike shown selected in the garage.</summary>
    public static readonly IntPref Selected = new("Selected");
    /// <summary>"bikeUnlocked" followed by the bike index in decimal; 1 when that bike is unlocked.</summary>
    public const string BikeUnlockedPrefix = "bikeUnlocked";
    public static IntPref BikeUnlocked(int bikeIndex) => new(BikeUnlockedPrefix + bikeIndex.ToString(CultureInfo.InvariantCulture));
    public static readonly IntPref IdCapacetes = new("IdCapacetes");
    public static readonly IntPref IdMochilas = new("IdMochilas");
    public static readonly IntPref Idcalsa = new("Idcalsa");
    public static readonly IntPref BermudasCalcas = new("BermudasCalças");
    /// <summary>"skin" followed by the skin index in decimal: "active" when owned, "desativado" when removed.</summary>
    public const string SkinPrefix = "skin";
    public static StringPref Skin(int skinIndex) => new(SkinPrefix + skinIndex.ToString(CultureInfo.InvariantCulture));
    /// <summary>Never read: the outfit item the player lacked the money for.</summary>
    public static readonly IntPref SkinId = new("skinID");
    /// <summary>Never read: "liberItem", written beside "skinID".</summary>
    public static readonly StringPref Recompensa = new("recompensa");
    /// <summary>1 when the saved custom picture of that slot is put back at start (saved on write).</summary>
    public static readonly IntPref TexturaRosto = new("TexturaRosto");
    public static readonly IntPref TexturaCorpo = new("TexturaCorpo");
    public static readonly IntPref TexturaCamisa = new("TexturaCamisa");
    public static readonly IntPref TexturaCalca = new("TexturaCalca");
    public static readonly IntPref TexturaChinelo = new("TexturaChinelo");
    public static readonly IntPref TexturaShorts = new("TexturaShorts");

    // Online play

    /// <summary>How the play scene connects: 0 host a relay room, 1 join the room in "ID", 2 local session.</summary>
    public static readonly IntPref Mode = new("Mode");
    /// <summary>Identifier of the lobby to join or being served.</summary>
    public static readonly StringPref LobbyId = new("ID");
    public static readonly StringPref LobbyName = new("LobbyName", LobbyNameDefault);
    public const string LobbyNameDefault = "Error.Name.null";
    public static readonly IntPref LobbyMaxPlayers = new("LobbyMaxPlayers", LobbyMaxPlayersDefault);
    public const int LobbyMaxPlayersDefault = 5;
    /// <summary>Error text carried from the play scene back to the menu.</summary>
    public static readonly StringPref Error = new("error");
    /// <summary>1 while the out-of-date notice is pending.</summary>
    public static readonly IntPref Message = new("message");
    /// <summary>Never read: respawns since the last rewarded ad.</summary>
    public static readonly IntPref RespawnCount = new("RespawnCount");

    // Settings

    /// <summary>0 "Baixo", 1 "Medio", 2 "Alto".</summary>
    public static readonly IntPref GraphicQuality = new("GraphicQuality", 1);
    /// <summary>Only if present: shadows on (1) or off (0).</summary>
    public static readonly IntPref ShadowsEnabled = new("ShadowsEnabled");
    /// <summary>Control mode chosen in the options: 1 joystick, 0 touch buttons.</summary>
    public static readonly IntPref ControlMode = new("ControlMode");
    /// <summary>Control mode of the on-screen controls: 1 joystick, 0 buttons.</summary>
    public static readonly IntPref Jm = new("jm", 1);
    /// <summary>Camera far distance; a reader passes its own maximum (1000 unless set) as the fallback.</summary>
    public static readonly FloatPref RenderDistance = new("RenderDistance", 1000f);
    /// <summary>Only if present: master volume.</summary>
    public static readonly FloatPref VolumePreference = new("volumePreference");
    /// <summary>Only if present: first-run marker; when absent "SoundState" and "MusicState" are set to 1.</summary>
    public static readonly IntPref Inited = new("Inited");
    /// <summary>Sound effects on (1) or muted (0); 1 after the first-run set-up.</summary>
    public static readonly IntPref SoundState = new("SoundState");
    /// <summary>Music on (1) or muted (0); 1 after the first-run set-up.</summary>
    public static readonly IntPref MusicState = new("MusicState");
    /// <summary>On/off state of a toggle button under its own key.</summary>
    public static IntPref ButtonState(string key) => new(key, 1);
    /// <summary>Chat window shown (1) or hidden (0).</summary>
    public static readonly IntPref ChatEstado = new("ChatEstado", 1);
    /// <summary>Only if present: sky mode (automatic, always day, always afternoon, always night).</summary>
    public static readonly IntPref ModoSkybox = new("ModoSkybox");
    /// <summary>Only if present: simulated hour of the day.</summary>
    public static readonly FloatPref HoraAtual = new("HoraAtual");
    /// <summary>Never read: openings of the music panel since the last rewarded interstitial.</summary>
    public static readonly IntPref PainelMcCount = new("PAINELMCCount");
    /// <summary>1 once the player opened the social profile (saved on write).</summary>
    public static readonly IntPref PanelShown = new("PanelShown");
    /// <summary>1 once the player has read (or acted on) the first-ride explanation of the delivery marks.</summary>
    public static readonly IntPref DeliveryHintSeen = new("DicaEntregas");
    /// <summary>Never read: ads-settings reset marker.</summary>
    public static readonly IntPref Npa = new("npa");

    /// <summary>Every fixed key (the per-bike, per-skin and per-button families are made by their functions).</summary>
    public static IReadOnlyList<PrefKey> All { get; } =
    [
        PlayerName, WalletMoney, Diamonds, Ista, DeliveryMoney, IdBike, BestWheelie, Selected, IdCapacetes, IdMochilas, Idcalsa,
        BermudasCalcas, SkinId, Recompensa, TexturaRosto, TexturaCorpo, TexturaCamisa, TexturaCalca, TexturaChinelo,
        TexturaShorts,
        Mode, LobbyId, LobbyName, LobbyMaxPlayers, Error, Message, RespawnCount,
        GraphicQuality, ShadowsEnabled, ControlMode, Jm, RenderDistance, VolumePreference, Inited, SoundState,
        MusicState, ChatEstado, ModoSkybox, HoraAtual, PainelMcCount, PanelShown, Npa, DeliveryHintSeen,
    ];
}
