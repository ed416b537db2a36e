using System.Collections;
using System.Numerics;
using Empinada.Platform.Core;

/// <summary>
/// The pedestrians' spawner: every <see cref="tempoParaSpawn"/> seconds, while fewer than <see cref="maxBots"/> of its
/// bots are about, it places a bot of a random look at the start of a random block (never the list's last block
/// unless it is the only one), unless another bot stands within <see cref="distanciaMinimaBot"/> of that point.
/// Bots are local to the device: nothing here is replicated.
/// </summary>
public sealed class CONTROLADORDERESPAL : Behaviour
{
    public GameObject?[] Quarteirao = [];
    public GameObject?[] botPrefabs = [];
    public int maxBots = 10;
    public int tempoParaSpawn = 3;
    public int bots;
    public float distanciaMinimaBot = 4f;

    [NotCopied] private bool warnedEmpty;

    protected override void Start() => StartCoroutine(SpawnBot());

    /// <summary>The spawn loop: wait, try once if under the cap, wait a frame, again, for the life of the scene.</summary>
    public IEnumerator SpawnBot()
    {
        while (true)
        {
            yield return new WaitForSeconds(tempoParaSpawn);
            if (bots < maxBots) TrySpawn();
            yield return null;
        }
    }

    /// <summary>One spawn attempt; the new bot, or null when the attempt was skipped.</summary>
    public GameObject? TrySpawn()
    {
        if (botPrefabs.Length == 0 || Quarteirao.Length == 0)
        {
            if (!warnedEmpty) Log.Warning($"O gerador de pedestres '{Name}' não tem quarteirões ou modelos de bot: nenhum bot será criado.");
            warnedEmpty = true;
            return null;
        }
        var prefab = botPrefabs[Rng.Range(0, botPrefabs.Length)];
        // The block index is drawn from 0 … count − 2: the last block is never chosen unless it is the only one.
        var block = Quarteirao[Rng.Range(0, Quarteirao.Length - 1)];
        if (!prefab.Exists() || !block.Exists() || block.Transform.ChildCount == 0) return null;
        var spawnPoint = block.Transform.GetChild(0).Position;
        foreach (var other in BotHuman.All)
            if (other.Exists() && Vector3.Distance(other.Transform.Position, spawnPoint) < distanciaMinimaBot) return null;

        var instance = Instantiate(prefab, spawnPoint, Quaternion.Identity);
        bots += 1;
        if (instance.GetComponent<BotHuman>() is { } bot)
        {
            bot.waypoints = new Transform?[block.Transform.ChildCount];
            bot.CONTROLADORDERESPAL = this;
            bot.Quarteirao = block;
        }
        return instance;
    }

    /// <summary>A bot of this spawner is gone: one fewer counts against the cap (the index is not used).</summary>
    public void BotDestruido(int botIndex)
    {
        _ = botIndex;
        if (bots > 0) bots -= 1;
    }
}
