/*
 * Checks how a rider's nickname is typed, limited in length, stored and shown, and how chat lines
 * reach the chat window. The name-length tests build a bare canvas through NameScene, while the
 * menu and chat tests run the game's own scenes on a PlayFixture and drive them with clicks, typed
 * text or direct writes to the bike's network values. PlayerPrefs carries state between the steps,
 * so a stored name or switch state has to be written before the scene that reads it is loaded.
 */
using System.Numerics;
using Empinada.Game.Scenes;
using Empinada.Platform.Core;
using Empinada.Platform.Storage;
using Empinada.Platform.UI;
using OrvoScripts;

namespace Empinada.Game.Tests.Online;

public class NamesAndChatTests
{
    /// <summary>
    /// A caller that wants a name already stored writes it before this call, because the field and
    /// the label are filled from the preferences by the time it returns.
    /// </summary>
    private static (NameSelect Select, DisplayName Display, InputField Field, GameObject Warning, Label Label) NameScene(TestHost t)
    {
        NameSelect select = null!;
        DisplayName display = null!;
        InputField field = null!;
        GameObject warning = null!;
        Label label = null!;
        t.Scene(_ =>
        {
            var canvas = UiFactory.CreateCanvas();
            field = UiFactory.CreateInputField(canvas.Transform, new Vector2(300, 50));
            warning = UiFactory.CreateLabel(canvas.Transform, "Nome inválido").GameObject;
            // Hidden at the start, so an active warning later can only be the result of SaveName.
            warning.SetActive(false);
            // The "?" lets a test tell a label that was set to empty from one that was never
            // written.
            label = UiFactory.CreateLabel(canvas.Transform, "?");
            select = canvas.GameObject.AddComponent<NameSelect>();
            select.name = field;
            select.warning = warning;
            display = canvas.GameObject.AddComponent<DisplayName>();
            display.nameText = [label];
        });
        // The frame runs only after the references above are assigned, so both components find
        // them set.
        t.Step();
        return (select, display, field, warning, label);
    }

    /// <summary>
    /// The prompt is ordinary text in the field: its 11 characters lie within the 2 to 32 allowed,
    /// so saving without typing stores it as a name.
    /// </summary>
    [Fact]
    public void A_fresh_install_shows_the_prompt_in_the_field_and_no_name_in_the_labels_and_confirming_it_stores_the_prompt()
    {
        using var t = new TestHost();
        var s = NameScene(t);
        Assert.Equal("SEU NICK...", s.Field.Text);
        Assert.Equal("", s.Label.Text);
        s.Select.SaveName();
        Assert.Equal("SEU NICK...", PlayerPrefs.GetString(PrefKeys.PlayerName, ""));
    }

    /// <summary>
    /// The cases sit on both sides of each limit: 1 and 2 characters, then 32 and 33.
    /// </summary>
    [Theory]
    [InlineData("Z", false)]
    [InlineData("Zé", true)]
    [InlineData("12345678901234567890123456789012", true)]
    [InlineData("123456789012345678901234567890123", false)]
    public void Names_of_2_to_32_characters_are_stored_and_others_show_the_warning(string typed, bool stored)
    {
        using var t = new TestHost();
        // An earlier name shows that a refused one leaves the store alone: "Z" raises the warning
        // and "Antes" is still read back.
        PlayerPrefs.SetString(PrefKeys.PlayerName, "Antes");
        var s = NameScene(t);
        Assert.Equal("Antes", s.Field.Text);
        Assert.Equal("Antes", s.Label.Text);
        s.Field.Text = typed;
        s.Select.SaveName();
        Assert.Equal(stored ? typed : "Antes", PlayerPrefs.GetString(PrefKeys.PlayerName, ""));
        Assert.Equal(!stored, s.Warning.ActiveSelf);
    }

    [Fact]
    public void The_menus_nickname_field_stores_a_typed_name_shows_it_in_the_top_bar_and_warns_about_a_short_one()
    {
        using var f = new PlayFixture();
        f.Host.Step();
        var field = Component.FindObjectsByType<InputField>().Single(i => i.Name == Empinada.Game.Menu.NicknameMenuPart.FieldName);
        var shown = Component.FindObjectsByType<Label>().Single(l => l.Name == Empinada.Game.Menu.NicknameMenuPart.ShownName);
        Assert.Equal("SEU NICK...", field.Text);
        Assert.Equal("", shown.Text);

        void Type(string text)
        {
            // Typing needs focus, which the click at the field's centre gives.
            f.Host.Input.Click(field.GetComponent<RectTransform>()!.ScreenRect.Center);
            f.Host.Step();
            Assert.True(field.IsFocused);
            // Old text is deleted first, otherwise the new text would join it. The cap of 40 taps
            // exceeds the longest allowed name and ends the loop even if Backspace stops working.
            for (int i = 0; i < 40 && field.Text.Length > 0; i++)
            {
                f.Host.Input.Tap(Empinada.Platform.Input.Key.Backspace);
                f.Host.Step(2);
            }
            f.Host.Input.TypeText(text);
            f.Host.Step();
        }
        Type("Z");
        f.Click(Empinada.Game.Menu.NicknameMenuPart.SaveButtonName);
        // Inactive labels are included so that a warning that failed to appear is reported by the
        // assertion below and not by the lookup.
        var warning = Component.FindObjectsByType<Label>(includeInactive: true).Single(l => l.Name == Empinada.Game.Menu.NicknameMenuPart.WarningName);
        Assert.True(warning.GameObject.ActiveSelf);
        // The refused name leaves no key at all, not even one holding the prompt.
        Assert.False(PlayerPrefs.HasKey(PrefKeys.PlayerName));

        Type("Zé Motoca");
        f.Click(Empinada.Game.Menu.NicknameMenuPart.SaveButtonName);
        Assert.False(warning.GameObject.ActiveSelf);
        Assert.Equal("Zé Motoca", PlayerPrefs.GetString(PrefKeys.PlayerName, ""));
        Assert.Equal("Zé Motoca", shown.Text);

        // The next ride carries it.
        var bike = f.PlayUntilRiding();
        Assert.Equal("Zé Motoca", bike.playerName.Value.ToString());
    }

    /// <summary>
    /// Works only while the chat window is shown, since the field is looked up among active
    /// objects. The field must also be empty beforehand, which a previous send takes care of.
    /// </summary>
    private static void Send(PlayFixture f, string line)
    {
        var field = Component.FindObjectsByType<InputField>().Single(i => i.Name == OnlinePlay.MessageFieldName);
        f.Host.Input.Click(field.GetComponent<RectTransform>()!.ScreenRect.Center);
        f.Host.Step();
        f.Host.Input.TypeText(line);
        f.Host.Step();
        f.Click(OnlinePlay.SendButtonName);
    }

    [Fact]
    public void Lines_typed_in_the_chat_window_appear_there_with_the_riders_name_and_other_riders_lines_and_plates_too()
    {
        using var f = new PlayFixture();
        PlayerPrefs.SetString(PrefKeys.PlayerName, "Zé Motoca");
        var own = f.PlayUntilRiding();
        var console = Component.FindFirstObjectByType<OrvoScripts.Console>()!;
        f.Host.Step();

        Send(f, "bora!");
        Assert.Equal(["Zé Motoca: bora!"], console.Lines);
        Assert.Equal("", Component.FindObjectsByType<InputField>().Single(i => i.Name == OnlinePlay.MessageFieldName).Text);
        Assert.Contains("Sending Message...", f.Host.Messages);
        Send(f, "k");                        // under 2 bytes: sent, shown nowhere
        Assert.Equal("k", own.message.Value.ToString());
        Assert.Single(console.Lines);
        // Writing the value directly skips the text field. Of the 600 letters 509 are kept, and
        // the name is put in front after the cut, so the shown line has 11 + 509 = 520 characters.
        own.message.Value = new string('a', 600);
        // No frame runs between the write and this check: the line is added during the assignment
        // itself.
        Assert.Equal("Zé Motoca: " + new string('a', 509), console.Lines[^1]);

        // Another rider's bike, as the host sees it: a name plate held over it and its lines in the window.
        var spawner = Component.FindFirstObjectByType<PlayerSpawner>()!;
        var other = EngineObject.Instantiate(spawner.prefabs[1], new Vector3(-3, 0.2f, -20), Quaternion.Identity);
        // Client 2 owns this bike, so the host treats it as someone else's although no second game
        // is running.
        f.Network.SpawnAsPlayerObject(other, 2);
        f.Host.Step(2);
        var bike = other.GetComponent<Controladordamoto>()!;
        // ApplyRemote stands in for a value arriving from the owner. The name goes first because
        // the chat line is prefixed with it.
        bike.playerName.ApplyRemote("Ana");
        bike.message.ApplyRemote("oi gente");
        f.Host.Step(3);
        Assert.Equal("Ana: oi gente", console.Lines[^1]);
        Assert.Null(own.NamePlate);
        var plate = bike.NamePlate!.Transform.GetChild(0);
        Assert.True(Vector3.Distance(bike.Transform.Position + new Vector3(0, 2.5f, 0), plate.Position) < 1e-3f);
        Assert.Equal("Ana", plate.GetChild(0).GetComponent<WorldText>()!.Text);
        // Turned away from the follow camera.
        var cam = Component.FindFirstObjectByType<MotoCamera>()!.Transform.Position;
        // A dot product above 0.99 allows about 8 degrees between the plate's forward axis and the
        // line from the camera to the plate.
        Assert.True(Vector3.Dot(plate.Forward, Vector3.Normalize(plate.Position - cam)) > 0.99f);
    }

    [Fact]
    public void The_chat_window_scrolls_to_the_newest_line()
    {
        using var f = new PlayFixture();
        var own = f.PlayUntilRiding();
        var console = Component.FindFirstObjectByType<OrvoScripts.Console>()!;
        // Each assignment adds its line at once, so twelve lines need no frames between them. With
        // no stored name they are signed "Guest".
        for (int i = 1; i <= 12; i++) own.message.Value = $"linha {i}";
        // The rectangles below are read only after these frames have let the layout and the scroll
        // position settle.
        f.Host.Step(2);
        var view = console.scroll!.GetComponent<RectTransform>()!.ScreenRect;
        var content = console.scroll.Transform.GetChild(0);
        var newest = content.GetChild(content.ChildCount - 1).GameObject.GetComponent<RectTransform>()!.ScreenRect;
        var oldest = content.GetChild(0).GameObject.GetComponent<RectTransform>()!.ScreenRect;
        Assert.Equal("Guest: linha 12", console.Lines[^1]);
        Assert.True(newest.Y >= view.Y - 0.5f && newest.Y + newest.Height <= view.Y + view.Height + 0.5f, $"the newest line at {newest} is outside the window {view}");
        // Y grows downwards. Without this check the test would also pass if all twelve lines
        // fitted and nothing had scrolled.
        Assert.True(oldest.Y < view.Y, "the oldest lines scrolled out at the top");
    }

    [Fact]
    public void The_chat_switch_hides_the_window_remembers_it_and_lines_still_arrive_while_hidden()
    {
        using var f = new PlayFixture();
        // Written before the play scene loads, so the window starts hidden.
        PlayerPrefs.SetInt(PrefKeys.ChatEstado, 0);
        var own = f.PlayUntilRiding();
        var window = Component.FindFirstObjectByType<ChatOnOuOff>()!.chat!;
        Assert.Equal(OnlinePlay.ChatWindowName, window.Name);
        var console = Component.FindFirstObjectByType<OrvoScripts.Console>()!;
        Assert.False(window.ActiveSelf);
        own.message.Value = "escondido";
        Assert.Equal(["Guest: escondido"], console.Lines);

        f.Click(OnlinePlay.ChatToggleName);
        Assert.True(window.ActiveSelf);
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.ChatEstado, -1));
        f.Click(OnlinePlay.ChatToggleName);
        Assert.False(window.ActiveSelf);
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.ChatEstado, -1));
    }

    /// <summary>
    /// Parts are supplied one at a time, so each call gets past the previous check and stops at the
    /// next. The first error comes from the start-up frame, before any call. MessageAppend looks
    /// for the prefab before the scroll, and MessageSend needs the message object and then its text
    /// field.
    /// </summary>
    [Fact]
    public void A_chat_window_missing_its_parts_only_logs_what_is_missing()
    {
        using var t = new TestHost();
        OrvoScripts.Console console = null!;
        t.Scene(_ => console = new GameObject("Console").AddComponent<OrvoScripts.Console>());
        t.Step();
        t.Expect(LogLevel.Error, "scroll ou message não estão atribuídos. Verifique no Inspector.");
        console.MessageSend();
        t.Expect(LogLevel.Error, "message não está atribuído. Verifique no Inspector.");
        console.MessageAppend("x: y");
        t.Expect(LogLevel.Error, "TextBoxPrefab não está atribuído. A mensagem não será adicionada.");
        console.TextBoxPrefab = GameObject.CreateTemplate("TextBox");
        console.MessageAppend("x: y");
        t.Expect(LogLevel.Error, "scroll não está atribuído. Verifique no Inspector.");
        console.message = new GameObject("semCampo");
        console.MessageSend();
        t.Expect(LogLevel.Error, "O campo de texto não foi encontrado no objeto 'message'.");
    }
}
