using Empinada.Game.Scenes;
using Empinada.Platform.Core;
using Empinada.Platform.Services;
using Empinada.Platform.UI;

namespace Empinada.Game.Tests.Scenes;

public class SceneFlowTests
{
    private static void ClickButton(TestHost t, string name)
    {
        var button = Component.FindObjectsByType<Button>().Single(b => b.Name == name);
        var r = button.GetComponent<RectTransform>()!.ScreenRect;
        t.Host.Input.Click(r.Center);
        t.Step(2);
    }

    [Fact]
    public void Loading_menu_signs_in_then_the_menu_opens_play_and_play_returns_to_the_menu()
    {
        using var t = new TestHost(GameScenes.BuildList, frameTime: 0.02f);
        t.Host.Load(GameScenes.First);
        Assert.Equal("0Menu", SceneManager.ActiveScene.Name);
        Assert.Equal(0, SceneManager.ActiveScene.BuildIndex);
        t.Step(5);
        Assert.True(OnlineServices.Authentication.IsSignedIn);

        Assert.True(t.Host.StepUntil(() => SceneManager.ActiveScene.Name == "1Menu", maxFrames: 300));
        Assert.Equal(1, SceneManager.ActiveScene.BuildIndex);

        ClickButton(t, "PlayButton");
        Assert.Equal("CenaPlay", SceneManager.ActiveScene.Name);
        Assert.Equal(2, SceneManager.ActiveScene.BuildIndex);

        ClickButton(t, "MenuButton");
        Assert.Equal("1Menu", SceneManager.ActiveScene.Name);
        // Signing in happened once, in the loading scene.
        Assert.True(OnlineServices.Authentication.IsSignedIn);
    }
}
