using System.Globalization;
using System.Text;
using Empinada.Platform.Core;
using Empinada.Platform.Networking;
using OrvoScripts;

/// <summary>
/// On a server with no rider of its own (--serve), writes every few seconds who is riding and where, so the
/// server's console shows the game it is holding. With EMPINADA_STATUS_LINES=1 every peer writes them (scripted
/// runs that check what a rider sees).
/// </summary>
public class ServerStatus : Behaviour
{
    public const float IntervalSeconds = 3f;
    public const string EverywhereVariable = "EMPINADA_STATUS_LINES";
    private static readonly bool Everywhere = Environment.GetEnvironmentVariable(EverywhereVariable) == "1";

    private float untilNext = IntervalSeconds;

    protected override void Update()
    {
        untilNext -= Time.UnscaledDeltaTime;
        if (untilNext > 0f) return;
        untilNext = IntervalSeconds;
        if (GameObject.Scene?.Runtime is not { } runtime || NetworkManager.For(runtime) is not { IsListening: true } nm) return;
        if (!(nm is { IsServer: true, IsHost: false } || Everywhere)) return;
        var bikes = BikeRoster.Of(runtime).Bikes.Where(b => BikeRoster.InPlay(b) && b.NetworkObject is { IsSpawned: true }).OrderBy(b => b.OwnerClientId).ToArray();
        if (bikes.Length == 0) return;
        var line = new StringBuilder($"Pilotos no servidor ({nm.ConnectedClientsIds.Count}):");
        foreach (var b in bikes)
        {
            var p = b.Transform.Position;
            line.Append(CultureInfo.InvariantCulture, $" [{b.OwnerClientId}] {b.playerName.Value} em ({p.X:0.0}, {p.Y:0.0}, {p.Z:0.0});");
        }
        Log.Message(line.ToString());
    }
}
