/*
 * Plays whole visits to the skin shop in the menu scene. One test runs short of money, earns the
 * rest from an ad, buys a skin and then picks trousers and a helmet. The other two queue a file
 * path in a scripted picker, press a send button on the photo tab and wait in Settle until the
 * uploader has no work pending. Results are read from the preferences, the labels, the files on
 * disk and the mannequin that wears the choices.
 */
using System.Numerics;
using Empinada.Game.Scenes;
using Empinada.Platform.Ads;
using Empinada.Platform.Core;
using Empinada.Platform.Hosting;
using Empinada.Platform.Rendering;
using Empinada.Platform.UI;
using static Empinada.Game.Tests.Menu.MenuDriver;

namespace Empinada.Game.Tests.Outfits;

public class SkinShopMenuTests
{
    /// <summary>
    /// Steps the game until the uploader has nothing pending, and returns false if that takes more
    /// than about 20 seconds. With Pending still at 0 it returns almost at once, so callers first
    /// step the frames in which the picker answers.
    /// </summary>
    private static bool Settle(TestHost t, SkinUploader up)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (up.Pending > 0 && watch.Elapsed.TotalSeconds < 20)
        {
            // The limit is in real time, not frames, and the short sleep keeps the loop from
            // racing through thousands of frames while the upload is being worked on.
            Thread.Sleep(1);
            t.Step();
        }
        t.Step();
        return up.Pending == 0;
    }

    [Fact]
    public void In_the_shop_a_short_wallet_shows_the_rewarded_interstitial_and_buying_again_after_the_reward_succeeds()
    {
        using var t = new TestHost(GameScenes.BuildList);
        PrefKeys.WalletMoney.Set(100);
        var ads = new StandInAds();
        AdService.Current.Provider = ads;
        t.Host.Load(GameScenes.Menu);
        t.Step(2);
        Click(t, "SkinShopButton");
        Click(t, "Aba SKINS");
        var balance = Component.FindObjectsByType<Label>().Single(l => l.Text.StartsWith("Dinheiro:", StringComparison.Ordinal));
        // The padlock is found through the buy button's parent, the card they share, and held here
        // so the same object can be checked after each click.
        var lockOf2 = FindButton("Comprar 2").Transform.Parent!.Find("Cadeado")!.GameObject;
        Assert.True(lockOf2.ActiveInHierarchy);

        Click(t, "Comprar 2");  // 150 with 100: the ad is offered and its reward pays 200
        Assert.Equal(1, ads.Shows);
        Assert.Contains("nao tem dinheiro", t.Host.Messages);
        // The refused purchase still records which skin was asked for, while the padlock stays:
        // SkinId alone does not mean the skin is owned.
        Assert.Equal(2, PrefKeys.SkinId.Get());
        Assert.True(lockOf2.ActiveInHierarchy);
        // The balance label is read a frame after the change: 100 in the wallet plus the reward of
        // 200 makes 300.
        t.Step();
        Assert.StartsWith("Dinheiro: 300", balance.Text);

        Click(t, "Comprar 2");
        // Still one ad: the second click is paid from the wallet, 300 less 150 leaves 150.
        Assert.Equal(1, ads.Shows);
        Assert.Equal("active", PrefKeys.Skin(2).Get());
        Assert.False(lockOf2.ActiveInHierarchy);
        t.Step();
        Assert.StartsWith("Dinheiro: 150", balance.Text);
        Assert.Contains("comprou foi gasto dinheiro150", t.Host.Messages);

        // The bought camouflage trousers can now be chosen and saved.
        Click(t, "Aba CALÇA");
        for (int i = 0; i < 3; i++) Click(t, "Proximo CALÇA");
        // Filtering on active objects picks the open tab's caption, and Single fails if another
        // one is showing too.
        var caption = Component.FindObjectsByType<Label>().Single(l => l.Name == "Item" && l.GameObject.ActiveInHierarchy);
        Assert.Equal("Camuflada", caption.Text);
        // Past item 2 both buttons keep their state: the select button of item 2's reward offer stays hidden.
        Assert.True(IsShown("Recompensa CALÇA"));
        Assert.False(IsShown("Selecionar CALÇA"));
        Click(t, "Recompensa CALÇA");
        Assert.Equal(3, PrefKeys.Idcalsa.Get());
        Click(t, "Aba CAPACETE");
        Click(t, "Proximo CAPACETE");
        Assert.Equal(1, PrefKeys.IdCapacetes.Get()); // the helmet's buttons save at once
        var mannequin = GameObject.Find("Manequim")!;
        Assert.True(mannequin.Transform.FindDeep("Capacete Preto")!.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_picture_sent_from_the_photo_tab_dresses_the_shop_rider_and_is_kept_with_its_flag()
    {
        using var t = new TestHost(GameScenes.BuildList);
        var photo = Path.Combine(t.Host.DataPath, "minha-foto.png");
        var picture = new Texture(300, 300);
        picture.Fill(new Vector4(1f, 0.2f, 0.6f, 1f));
        Directory.CreateDirectory(t.Host.DataPath);
        picture.SavePng(photo);
        t.Host.Load(GameScenes.Menu);
        t.Step(2);
        Click(t, "SkinShopButton");
        Click(t, "Aba FOTOS");
        // The cast fails the test if the runtime hands back any other picker, so no real file
        // dialog can be waited on here.
        var picker = (ScriptedFilePicker)t.Host.Runtime.Service<IFilePicker>(r => new ScriptedFilePicker(r));
        picker.Answers.Enqueue(photo);
        Click(t, "Enviar 2");
        t.Step(2); // the picker answers in a later frame
        var up = Component.FindFirstObjectByType<SkinUploader>()!;
        Assert.True(Settle(t, up), $"pending {up.Pending}: " + string.Join(" | ", t.Host.LogEntries.Select(e => e.Text)));
        Assert.Equal([(SkinUploader.PickPrompt, SkinUploader.PickFilter)], picker.Requests);
        var shirt = RiderMaterials.Current.Camisa;
        // The picture sent was 300 pixels wide, so a width of 512 shows that the material holds
        // the resized upload and not the file as it was.
        Assert.Equal(512, shirt.GetTexture("_BaseMap")!.Width);
        var mannequin = GameObject.Find("Manequim")!;
        // The comparison is by reference: an active part of the mannequin must use the very
        // material the upload changed, not one that merely looks like it.
        Assert.Contains(mannequin.GetComponentsInChildren<MeshRenderer>(), r => ReferenceEquals(r.Material, shirt) && r.GameObject.ActiveInHierarchy);
        // The file is checked before the keep box is clicked, so it must be written by the upload
        // itself; the click then has to set the flag.
        Assert.True(File.Exists(Path.Combine(t.Host.DataPath, "camisaSkin.png")));

        var keep = Component.FindObjectsByType<Toggle>().Single(x => x.Name == "Manter 2");
        t.Host.Input.Click(keep.TargetGraphic!.GetComponent<RectTransform>()!.ScreenRect.Center);
        t.Step(2);
        Assert.Equal(1, PrefKeys.TexturaCamisa.Get());
    }

    [Fact]
    public void A_refused_picture_says_why_on_the_photo_tab_and_an_accepted_one_says_it_is_on()
    {
        using var t = new TestHost(GameScenes.BuildList);
        Directory.CreateDirectory(t.Host.DataPath);
        var notAPicture = Path.Combine(t.Host.DataPath, "nota.png");
        // The name ends in .png but the content is text, so the refusal has to come from reading
        // the file, not from its extension.
        File.WriteAllText(notAPicture, "isto não é uma imagem");
        var photo = Path.Combine(t.Host.DataPath, "foto.png");
        var picture = new Texture(64, 64);
        picture.Fill(new Vector4(0.2f, 0.4f, 1f, 1f));
        picture.SavePng(photo);
        t.Host.Load(GameScenes.Menu);
        t.Step(2);
        Click(t, "SkinShopButton");
        Click(t, "Aba FOTOS");
        var picker = (ScriptedFilePicker)t.Host.Runtime.Service<IFilePicker>(r => new ScriptedFilePicker(r));
        var up = Component.FindFirstObjectByType<SkinUploader>()!;
        var status = Component.FindObjectsByType<Label>().Single(l => l.Name == "Estado da foto");

        picker.Answers.Enqueue(notAPicture);
        Click(t, "Enviar 2");
        t.Step(2);
        Assert.True(Settle(t, up));
        Assert.StartsWith("Erro ao carregar a textura.", status.Text, StringComparison.Ordinal);
        // The status must be longer than the fixed sentence, so an error message without a reason
        // after it fails.
        Assert.True(status.Text.Length > "Erro ao carregar a textura.".Length, "no reason given: " + status.Text);
        Assert.Equal(SkinUploader.RefusedColor, status.Color);
        t.Expect(LogLevel.Error, "Erro ao carregar a textura.");

        // The same button is used again after the refusal, so a failed upload must not block the
        // next one, and the new message must replace the error.
        picker.Answers.Enqueue(photo);
        Click(t, "Enviar 2");
        t.Step(2);
        Assert.True(Settle(t, up));
        Assert.Equal("Foto aplicada: foto.png", status.Text);
        // The layout is checked while the message is showing, because its text takes up room on
        // the tab.
        new LayoutCheck(t.Host).AssertClean("photo tab with a message");
    }
}
