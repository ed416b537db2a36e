/*
 * Types into the nickname field of the menu and the chat field of the play scene through simulated
 * clicks and keys. PlayFixture supplies the host with the menu loaded. Input takes effect only
 * when a frame runs, so a step follows each action before its result is read. Both tests end at
 * what leaves the field: the saved preference and the sent message.
 */
using Empinada.Game.Menu;
using Empinada.Game.Scenes;
using Empinada.Game.Tests.Online;
using Empinada.Platform.Core;
using Empinada.Platform.Input;
using Empinada.Platform.Storage;
using Empinada.Platform.UI;

namespace Empinada.Game.Tests.Menu;

/// <summary>The text fields a player types into, clicked and typed as a player does.</summary>
public class TextFieldsTests
{
    [Fact]
    public void Typing_into_the_nickname_field_replaces_its_starting_text()
    {
        using var f = new PlayFixture();
        f.Host.Step();
        var field = Component.FindObjectsByType<InputField>().Single(i => i.Name == NicknameMenuPart.FieldName);
        Assert.Equal("SEU NICK...", field.Text);
        f.Host.Input.Click(field.GetComponent<RectTransform>()!.ScreenRect.Center);
        f.Host.Step();
        // The click selects the whole text, which is why typing replaces the starting text instead
        // of adding to it.
        Assert.True(field.AllSelected);
        Assert.True(field.SelectionHighlight!.Enabled);
        f.Host.Input.TypeText("Ana");
        f.Host.Step();
        f.Click(NicknameMenuPart.SaveButtonName);
        Assert.Equal("Ana", PlayerPrefs.GetString(PrefKeys.PlayerName, ""));

        // Clicked again, the stored name is selected too: Backspace clears it, then each key edits as usual.
        f.Host.Input.Click(field.GetComponent<RectTransform>()!.ScreenRect.Center);
        f.Host.Step();
        // One Backspace empties the field because all of "Ana" is selected. The later one finds no
        // selection and takes a single letter, from "Bia" to "Bi".
        f.Host.Input.Tap(Key.Backspace);
        f.Host.Step(2);
        Assert.Equal("", field.Text);
        f.Host.Input.TypeText("Bia");
        f.Host.Step();
        f.Host.Input.Tap(Key.Backspace);
        f.Host.Step(2);
        Assert.Equal("Bi", field.Text);
    }

    [Fact]
    public void The_chat_field_takes_as_much_as_a_line_carries()
    {
        using var f = new PlayFixture();
        // The chat needs a running session, and the rider's own bike is where the sent message is
        // read afterwards.
        var own = f.PlayUntilRiding();
        var field = Component.FindObjectsByType<InputField>().Single(i => i.Name == OnlinePlay.MessageFieldName);
        f.Host.Input.Click(field.GetComponent<RectTransform>()!.ScreenRect.Center);
        f.Host.Step();
        // Of 600 characters the field keeps 509 and drops the other 91. The message then carries
        // all 509, so nothing more is lost in sending.
        f.Host.Input.TypeText(new string('a', 600));
        f.Host.Step();
        Assert.Equal(509, field.Text.Length);
        f.Click(OnlinePlay.SendButtonName);
        Assert.Equal(new string('a', 509), own.message.Value.ToString());
    }
}
