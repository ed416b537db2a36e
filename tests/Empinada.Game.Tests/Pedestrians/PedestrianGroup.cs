using System.Numerics;
using Empinada.Game.World;
using Empinada.Platform.Core;

namespace Empinada.Game.Tests.Pedestrians;

public static class PedestrianGroup
{
    /// <summary>
    /// Six bots standing in two rows across the lane <paramref name="ahead"/> metres in front of a point (each on a
    /// one-point route of its own, so it stands there), in the current runtime's scene.
    /// </summary>
    public static List<BotHuman> Standing(Vector3 from, float ahead)
    {
        var bots = new List<BotHuman>();
        foreach (float dz in new[] { 0f, 2.2f })
        foreach (float dx in new[] { -2.2f, 0f, 2.2f })
        {
            var block = new GameObject("Grupo");
            var point = GameObject.CreateChild(block.Transform, "Ponto 0");
            point.Transform.Position = new Vector3(from.X + dx, 0f, from.Z + ahead + dz);
            var go = EngineObject.Instantiate(PedestrianPlacer.Templates[bots.Count % 4], point.Transform.Position, Quaternion.Identity);
            var bot = go.GetComponent<BotHuman>()!;
            bot.Quarteirao = block;
            bot.looping = true;
            bots.Add(bot);
        }
        return bots;
    }
}
