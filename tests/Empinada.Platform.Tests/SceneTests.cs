/*
 * Runs scene loading through a TestHost: immediate loads, asynchronous loads held back from
 * activation, objects kept across loads and requests for scenes that are not in the list. A scene
 * is built by a callback whose objects become its roots, and a requested load takes effect only
 * when the test steps frames, so checks sit on both sides of a Step. Loader and Ticker are small
 * behaviours that record what the engine did to them.
 */
using System.Collections;
using Empinada.Platform.Core;

namespace Empinada.Platform.Tests;

public class SceneTests
{
    private static SceneDefinition Named(string name) => new(name, _ => new GameObject(name + " root"));

    /// <summary>
    /// The position in this array is the build index: A is 0, B is 1 and C is 2, which makes 3 the
    /// first index out of range.
    /// </summary>
    private static readonly SceneDefinition[] Build = [Named("A"), Named("B"), Named("C")];

    private sealed class Loader : Behaviour
    {
        public AsyncOperation? op;
        public bool sawDone;
        public IEnumerator LoadAsync(string name, bool allow)
        {
            op = SceneManager.LoadSceneAsync(name)!;
            op.AllowSceneActivation = allow;
            yield return op;
            // Reached only once the coroutine resumes after the operation, which the async test
            // sees one frame after IsDone turns true.
            sawDone = true;
        }
    }

    [Fact]
    public void Loads_replace_the_scene_by_name_and_index_at_the_end_of_the_frame_keeping_persistent_objects()
    {
        using var t = new TestHost(Build);
        t.Host.Load("A");
        var kept = new GameObject("kept");
        EngineObject.DontDestroyOnLoad(kept);
        var loaded = new List<string>();
        SceneManager.SceneLoaded += s => loaded.Add(s.Name);

        SceneManager.LoadScene(2);
        // The load is only requested so far, so A stays active until the frame is stepped.
        Assert.Equal("A", SceneManager.ActiveScene.Name);
        t.Step();
        Assert.Equal("C", SceneManager.ActiveScene.Name);
        Assert.Equal(2, SceneManager.ActiveScene.BuildIndex);
        SceneManager.LoadScene("B");
        t.Step();
        Assert.Equal(["C", "B"], loaded);
        Assert.Equal(["B root"], SceneManager.ActiveScene.RootObjects.Select(r => r.Name));
        Assert.True(kept.Exists());
        Assert.Same(kept, GameObject.Find("kept"));
        Assert.Null(GameObject.Find("A root"));
    }

    private sealed class Ticker : Behaviour
    {
        public int awake, updates;
        protected override void Awake() => awake++;
        protected override void Update() => updates++;
    }

    [Fact]
    public void An_object_kept_across_loads_while_its_scene_is_built_wakes_once_with_the_scene_and_steps_once_a_frame()
    {
        Ticker before = null!, after = null!;
        using var t = new TestHost([new SceneDefinition("A", _ =>
        {
            var go = new GameObject("music");
            before = go.AddComponent<Ticker>();
            EngineObject.DontDestroyOnLoad(go);
            // One Ticker is added before the object is made persistent and one after, because
            // either order must give one Awake and one Update per frame.
            after = go.AddComponent<Ticker>();
        }), Named("B")]);
        t.Host.Load("A");
        t.Step(3);
        SceneManager.LoadScene("B");
        t.Step(2);
        // Three frames in A plus two around the load of B make 5 updates; a component registered
        // twice would count more.
        Assert.Equal((1, 5), (before.awake, before.updates));
        Assert.Equal((1, 5), (after.awake, after.updates));
    }

    [Fact]
    public void Async_load_waits_for_activation_and_reports_done()
    {
        using var t = new TestHost(Build);
        t.Host.Load("A");
        var loader = new GameObject("loader").AddComponent<Loader>();
        // The loader has to outlive scene A, since its coroutine must still run after B has
        // replaced it.
        EngineObject.DontDestroyOnLoad(loader.GameObject);
        loader.StartCoroutine(loader.LoadAsync("B", allow: false));
        t.Step(5);
        Assert.Equal("A", SceneManager.ActiveScene.Name);
        Assert.False(loader.op!.IsDone);
        // With activation withheld, progress stops at 0.9 however many frames pass.
        Assert.Equal(0.9f, loader.op.Progress);
        loader.op.AllowSceneActivation = true;
        t.Step();
        Assert.Equal("B", SceneManager.ActiveScene.Name);
        Assert.True(loader.op.IsDone);
        t.Step();
        Assert.True(loader.sawDone);
    }

    [Fact]
    public void A_scene_missing_from_the_build_list_is_a_logged_error_and_nothing_changes()
    {
        using var t = new TestHost(Build);
        t.Host.Load("A");
        SceneManager.LoadScene("Nope");
        SceneManager.LoadScene(3);
        Assert.Null(SceneManager.LoadSceneAsync(-1));
        t.Step();
        Assert.Equal("A", SceneManager.ActiveScene.Name);
        t.Expect(LogLevel.Error, "A cena 'Nope' não pode ser carregada: ela não está na lista de cenas do jogo.");
        t.Expect(LogLevel.Error, "A cena de índice 3 não pode ser carregada: a lista de cenas do jogo tem 3 cenas.");
        t.Expect(LogLevel.Error, "A cena de índice -1 não pode ser carregada: a lista de cenas do jogo tem 3 cenas.");
    }
}
