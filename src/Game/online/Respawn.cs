using Empinada.Platform.Core;
using Empinada.Platform.Storage;
using OrvoScripts;

/// <summary>The respawn button: puts the local rider back on the bike after a crash; every fifth time shows a rewarded ad.</summary>
public class Respawn : Behaviour
{
    public const int RespawnsPerAd = 5;

    /// <summary>The local rider's animation controller, found once per scene.</summary>
    public MotoAnimController? mac;

    /// <summary>Respawns since the last ad; starts at 0 in each scene.</summary>
    public int respawnCount;

    public Rewarded? Rewarded;

    protected override void Update()
    {
        if (mac.Exists()) return;
        foreach (var m in FindObjectsByType<MotoAnimController>())
        {
            if (!m.IsOwner) continue;
            mac = m;
            break;
        }
    }

    public void RespawnPlayer()
    {
        if (!mac.Exists())
        {
            Log.Warning("MotoAnimController não encontrado!");
            return;
        }
        mac.Respawn();
        respawnCount++;
        PrefKeys.RespawnCount.Set(respawnCount);
        PlayerPrefs.Save();
        if (respawnCount != RespawnsPerAd) return;
        if (Rewarded.Exists())
        {
            Rewarded.ShowRewardedAdVoid();
            Rewarded.LoadRewardedAd();
        }
        Log.Message("Respawn executado 5 vezes.");
        respawnCount = 0;
        PrefKeys.RespawnCount.Set(0);
        PlayerPrefs.Save();
    }
}
