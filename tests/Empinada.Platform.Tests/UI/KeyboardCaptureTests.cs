/*
 * Drives a headless host frame by frame to check who sees key presses while a text field is being
 * edited. The test queues input on the host, steps one frame, then compares the field's focus and
 * text with the watcher's newest entry. W stays held throughout, so a change in what the watcher
 * reads for it comes from the field's focus.
 */
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Input;
using Empinada.Platform.UI;

namespace Empinada.Platform.Tests.UI;

public class KeyboardCaptureTests
{
    /// <summary>Records, each frame, what the game sees of W and Escape.</summary>
    private sealed class KeyWatcher : Behaviour
    {
        public readonly List<(bool W, bool EscapeDown)> Frames = new();
        protected override void Update() => Frames.Add((Input.Input.GetKey(Key.W), Input.Input.GetKeyDown(Key.Escape)));
    }

    [Fact]
    public void Keys_typed_into_a_text_field_do_not_reach_the_game_nor_does_the_escape_that_ends_the_edit()
    {
        using var t = new TestHost();
        InputField field = null!;
        KeyWatcher watcher = null!;
        t.Scene(_ =>
        {
            field = UiFactory.CreateInputField(UiFactory.CreateCanvas().Transform, new Vector2(300, 50));
            field.GetComponent<RectTransform>()!.Anchor(RectTransform.TopLeft, new Vector2(100, 100), new Vector2(300, 50));
            watcher = new GameObject("Watcher").AddComponent<KeyWatcher>();
        });
        t.Host.Input.Hold(Key.W);
        t.Step();
        Assert.True(watcher.Frames[^1].W);

        t.Host.Input.Click(new Vector2(150, 125));
        t.Step();
        Assert.True(field.IsFocused);
        t.Host.Input.TypeText("wow");
        t.Step();
        Assert.Equal("wow", field.Text);
        Assert.False(watcher.Frames[^1].W);

        t.Host.Input.Tap(Key.Escape);
        t.Step();
        Assert.False(field.IsFocused);
        // The frame that handles Escape still hides both keys, W although held and Escape although
        // it ended the edit; W returns one frame later.
        Assert.Equal((false, false), watcher.Frames[^1]);
        t.Step();
        Assert.True(watcher.Frames[^1].W);
        Assert.Equal("wow", field.Text);
    }
}
