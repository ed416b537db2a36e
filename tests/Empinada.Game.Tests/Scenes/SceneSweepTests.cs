using Empinada.Game.Scenes;

namespace Empinada.Game.Tests.Scenes;

/// <summary>Every scene of the build list loads headless and runs a few seconds with nothing in the log but messages.</summary>
public class SceneSweepTests
{
    public static TheoryData<string> BuildList => new(GameScenes.BuildList.Select(d => d.Name));

    [Theory]
    [MemberData(nameof(BuildList))]
    public void Each_scene_of_the_build_list_loads_and_runs_three_seconds_with_a_clean_log(string scene)
    {
        using var t = new TestHost(GameScenes.BuildList, strict: false);
        // As the garage's play button leaves it: ride alone (hosting an online room is another test's business).
        t.Host.Load(GameScenes.Menu);
        PrefKeys.Mode.Set(2);
        t.Host.ClearLog();
        t.Host.Load(scene);
        Assert.Null(t.Host.Runtime.SceneBuildError);
        t.Host.StepSeconds(3f);
        Assert.Equal(0, t.Host.Runtime.SceneSystemFailures);
        var problems = t.Host.Problems;
        Assert.True(problems.Count == 0, $"'{scene}' logged:\n" + string.Join("\n", problems.Select(p => $"{p.Level}: {p.Text}")));
    }
}
