/*
 * Covers the small components that start, switch and close the game: service initialisation with
 * sign-in, the splash loader, the Escape key and the switch to the play scene. Each test puts one
 * or two of them in a tiny scene and steps the host, reading the outcome from the service state,
 * the active scene or the log.
 */
using Empinada.Platform.Core;
using Empinada.Platform.Input;
using Empinada.Platform.Services;
using OrvoScripts;

namespace Empinada.Game.Tests.Shell;

public class StartUpTests
{
    [Fact]
    public void Initialize_initialises_the_services_then_signs_in_on_later_frames()
    {
        using var t = new TestHost();
        t.Scene(_ => new GameObject("Init").AddComponent<Initialize>());
        // Creating the component isn't enough to be signed in; the steps that follow must run
        // first.
        Assert.False(OnlineServices.Authentication.IsSignedIn);
        t.Step(3);
        Assert.Equal(ServicesInitializationState.Initialized, OnlineServices.State);
        Assert.True(OnlineServices.Authentication.IsSignedIn);
        Assert.False(string.IsNullOrEmpty(OnlineServices.Authentication.PlayerId));
    }

    [Theory]
    [InlineData(true, "servidor fora do ar")]
    [InlineData(false, "conta bloqueada")]
    public void A_failed_step_is_logged_and_stops_the_sequence(bool failInit, string why)
    {
        using var t = new TestHost();
        var backend = new LocalServicesBackend();
        if (failInit) backend.FailInitializeWith = why; else backend.FailSignInWith = why;
        // The hub is replaced before the scene is built, so that Initialize meets the failing
        // backend from its first call.
        t.Host.Runtime.SetService(new OnlineServicesHub(backend));
        t.Scene(_ => new GameObject("Init").AddComponent<Initialize>());
        // Two frames more than the successful case is given, so a sign-in that was merely late
        // would show up.
        t.Step(5);
        t.Expect(LogLevel.Error, why);
        Assert.False(OnlineServices.Authentication.IsSignedIn);
        // Sign-in is never tried after a failed initialisation.
        Assert.Equal(0, backend.SignInCount);
    }

    [Fact]
    public void Carregamento_loads_0Menu_at_once_and_its_scheduled_reload_dies_with_its_scene()
    {
        using var t = new TestHost(
        [
            new SceneDefinition("Splash", _ => new GameObject("c").AddComponent<Carregamento>()),
            new SceneDefinition("0Menu", _ => { }),
        ], frameTime: 0.1f);
        t.Host.Load("Splash");
        t.Step();
        Assert.Equal("0Menu", SceneManager.ActiveScene.Name);
        // Six seconds after the scene change the delayed message is still absent: the wait ended
        // with the object that was counting it.
        t.Step(60);
        Assert.DoesNotContain("Carregando a cena: 0Menu", t.Host.Messages);
    }

    [Fact]
    public void Carregamento_kept_across_the_load_runs_MudarCena_after_its_wait()
    {
        using var t = new TestHost([new SceneDefinition("0Menu", _ => { })], frameTime: 0.1f);
        t.Host.Load("0Menu");
        var go = new GameObject("c");
        // Kept inactive while it is set up, so the wait is already 2 s when the component starts.
        go.SetActive(false);
        go.AddComponent<Carregamento>().tempoDeEspera = 2f;
        // The component loads 0Menu as soon as it starts, which would destroy an ordinary object
        // and its pending wait.
        EngineObject.DontDestroyOnLoad(go);
        go.SetActive(true);
        // 19 frames of 0.1 s are 1.9 s, just short of the wait; two more make 2.1 s, just past it.
        t.Step(19);
        Assert.DoesNotContain("Carregando a cena: 0Menu", t.Host.Messages);
        t.Step(2);
        Assert.Single(t.Host.Messages, "Carregando a cena: 0Menu");
    }

    [Fact]
    public void Escape_logs_and_quits_and_the_switch_opens_the_play_scene()
    {
        using var t = new TestHost([new SceneDefinition("1Menu", _ => { }), new SceneDefinition("CenaPlay", _ => { })]);
        t.Host.Load("1Menu");
        var quit = new GameObject("q").AddComponent<FecharJogo>();
        var play = quit.GameObject.AddComponent<TrocarCena>();
        // Two idle frames first show that quitting comes from the key and not from the component
        // starting.
        t.Step(2);
        Assert.False(Application.IsQuitRequested);
        t.Host.Input.Tap(Key.Escape);
        t.Step();
        Assert.True(Application.IsQuitRequested);
        Assert.Single(t.Host.Messages, "Saiu do jogo");
        play.SwitchScene();
        t.Step();
        Assert.Equal("CenaPlay", SceneManager.ActiveScene.Name);
    }
}
