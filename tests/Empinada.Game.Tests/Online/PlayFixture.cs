using Empinada.Game.Scenes;
using Empinada.Platform.Core;
using Empinada.Platform.Networking;
using Empinada.Platform.Storage;
using Empinada.Platform.UI;
using OrvoScripts;

namespace Empinada.Game.Tests.Online;

/// <summary>The real game's build list on a headless host, with helpers to open the play scene in a given mode.</summary>
public sealed class PlayFixture : IDisposable
{
    public TestHost Test { get; }

    public PlayFixture(float frameTime = 1f / 60f, bool strict = true, string? dataPath = null)
    {
        Test = new TestHost(GameScenes.BuildList, frameTime: frameTime, strict: strict, dataPath: dataPath);
        Test.Host.Load(GameScenes.Menu);
    }

    public Empinada.Platform.Hosting.HeadlessHost Host => Test.Host;

    public NetworkManager Network => NetworkManager.Current!;

    /// <summary>Loads the play scene after writing "Mode" (and whatever else the caller set first).</summary>
    public void Play(int mode = 2)
    {
        PlayerPrefs.SetInt(PrefKeys.Mode, mode);
        Host.Load(GameScenes.Play);
    }

    /// <summary>Plays a local session until this device's bike is out.</summary>
    public Controladordamoto PlayUntilRiding()
    {
        Play(2);
        Assert.True(Host.StepUntil(() => Controladordamoto.Owner.Exists(), maxFrames: 10), "no bike was spawned for the local rider");
        return Controladordamoto.Owner!;
    }

    public void Click(string buttonName)
    {
        var button = Component.FindObjectsByType<Selectable>().Single(b => b.Name == buttonName);
        // A toggle is clicked on its box.
        var target = button is Toggle { TargetGraphic: { } box } ? box.GetComponent<RectTransform>()! : button.GetComponent<RectTransform>()!;
        Host.Input.Click(target.ScreenRect.Center);
        Host.Step(2);
    }

    public void Dispose() => Test.Dispose();
}
