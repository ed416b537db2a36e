/*
 * Provokes failures in scene systems, physics, scene building and frame events, and checks how far
 * each one spreads. Errors inside a scene system are contained: the host keeps stepping, and
 * Counter shows that no frame was lost. Errors while building the starting scene or in a frame
 * event end the run, so those tests go through AppLauncher.Run and read the exit code and the
 * files left in a temporary data folder.
 */
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Hosting;
using Empinada.Platform.Physics;
using Empinada.Platform.Storage;

namespace Empinada.Platform.Tests.Core;

/// <summary>Failures inside the frame loop and at start-up: logged once with their cause, never a dead process.</summary>
public class FailureTests
{
    /// <summary>
    /// Fails in two places with different exceptions, so a test can tell one log line per distinct
    /// failure from one line per system.
    /// </summary>
    private sealed class BrokenSystem : ISceneSystem
    {
        public void Attach(Scene scene) { }
        public void FixedStep(float dt) => throw new InvalidOperationException("the solver diverged");
        public void EarlyUpdate() => throw new ArithmeticException("NaN in a pose");
        public void LateUpdate() { }
        public void Dispose() { }
    }

    private sealed class Counter : Behaviour
    {
        public int Updates;
        protected override void Update() => Updates++;
    }

    [Fact]
    public void A_scene_system_that_throws_every_frame_is_logged_once_per_failure_and_the_game_goes_on()
    {
        // Errors are expected here, so the host is not strict and the test inspects the collected
        // list itself.
        using var t = new TestHost(strict: false);
        Counter counter = null!;
        t.Scene(scene =>
        {
            // Asking the scene for the system is enough to have it created and run with the
            // frames.
            scene.GetSystem<BrokenSystem>();
            counter = new GameObject("Counter").AddComponent<Counter>();
        });
        t.Step(100);
        Assert.Equal(100, counter.Updates);
        var errors = t.Host.Errors.ToArray();
        Assert.Equal(2, errors.Length);
        Assert.Contains(errors, e => e.StartsWith("O sistema de cena BrokenSystem falhou e o jogo continua", StringComparison.Ordinal)
            && e.Contains("InvalidOperationException: the solver diverged", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("ArithmeticException: NaN in a pose", StringComparison.Ordinal));
        // Repeats are still counted although they are not logged. More failures than the 100
        // frames stepped shows that a throwing system goes on being called after its first error.
        Assert.True(t.Host.Runtime.SceneSystemFailures > 150, $"{t.Host.Runtime.SceneSystemFailures} failures counted");
    }

    [Fact]
    public void An_absurd_collider_does_not_take_the_frame_loop_down()
    {
        using var t = new TestHost(strict: false);
        Rigidbody body = null!;
        t.Scene(_ =>
        {
            new GameObject("Ground").AddComponent<BoxCollider>().Size = new Vector3(50f, 1f, 50f);
            var go = new GameObject("Huge");
            go.Transform.Position = new Vector3(0f, 3f, 0f);
            body = go.AddComponent<Rigidbody>();
            // A box 1e20 wide under a torque of 1e30 is far outside what the physics can handle,
            // so the step fails inside the engine itself and not in code written for the test.
            go.AddComponent<BoxCollider>().Size = new Vector3(1e20f, 1f, 1f);
            body.AddTorque(new Vector3(1e30f, 0f, 0f));
        });
        var counter = new GameObject("Counter").AddComponent<Counter>();
        t.Step(120);
        Assert.Equal(120, counter.Updates);
        // The physics engine refuses the box every step; each distinct failure is one line in the log, not one a frame.
        var errors = t.Host.Errors.ToArray();
        // At least one line proves that the failure really happened; at most three over 120 frames
        // proves that repeats are held back.
        Assert.InRange(errors.Length, 1, 3);
        Assert.All(errors, e => Assert.StartsWith("O sistema de cena PhysicsWorld falhou e o jogo continua", e, StringComparison.Ordinal));
    }

    /// <summary>
    /// Only makes up a name. The folder appears when the launcher runs with it as its data
    /// directory.
    /// </summary>
    private static string TempDir() => Path.Combine(Path.GetTempPath(), "empinada-fail-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void The_executable_exits_non_zero_saying_why_when_the_starting_scene_fails_to_build()
    {
        var dir = TempDir();
        try
        {
            var scenes = new[] { new SceneDefinition("Start", _ => throw new InvalidDataException("no bike data")) };
            var output = new StringWriter();
            int code = AppLauncher.Run(["--headless", "--data-dir", dir, "--frames", "5"], scenes, "Start", output, output);
            Assert.Equal(AppLauncher.ExitFailure, code);
            var log = File.ReadAllText(Path.Combine(dir, "player.log"));
            Assert.Contains("[erro] A cena inicial 'Start' não pôde ser montada: InvalidDataException: no bike data", log);
            // That text belongs to a normal end of the run, so its absence shows that the launcher
            // gave up at the scene and did not go on through the five frames.
            Assert.DoesNotContain("Fim após", log);
        }
        finally
        {
            // Cleanup must not hide the test's own result. A folder that was never created is
            // covered too, as DirectoryNotFoundException is an IOException.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_failure_that_escapes_the_frame_ends_the_run_with_a_reason_and_the_preferences_saved()
    {
        var dir = TempDir();
        try
        {
            var scenes = new[]
            {
                new SceneDefinition("Start", _ =>
                {
                    PlayerPrefs.SetInt("money", 42); // written, not yet saved
                    int frames = 0;
                    // The handler runs at the start of a frame, outside any scene system, so
                    // nothing contains its exception. It throws on the third of 30 frames, once
                    // the game is already running.
                    GameRuntime.Current!.FrameStarting += () => { if (++frames == 3) throw new InvalidOperationException("network poll broke"); };
                }),
            };
            var output = new StringWriter();
            int code = AppLauncher.Run(["--headless", "--data-dir", dir, "--frames", "30"], scenes, "Start", output, output);
            Assert.Equal(AppLauncher.ExitFailure, code);
            Assert.Contains("[erro] O jogo parou por um erro: InvalidOperationException: network poll broke", File.ReadAllText(Path.Combine(dir, "player.log")));
            // Nothing in the scene saves the preferences, so finding the key in the file shows
            // that the launcher wrote them on its way out after the error.
            Assert.Contains("\"money\"", File.ReadAllText(Path.Combine(dir, PreferenceStore.FileName)));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
