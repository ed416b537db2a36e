/*
 * Writes a preferences file with one chosen kind of damage, opens the real menu over it and checks
 * what survives. Write produces the file before OpenMenu runs, since the store reads it from the
 * data folder at start. Each theory row says whether the good entries are kept and whether the
 * error box appears. When it does, the box must name the backup copy left beside the preferences,
 * and a second load of the menu must stay silent.
 */
using Empinada.Platform.Core;
using Empinada.Platform.Storage;
using Empinada.Platform.UI;
using static Empinada.Game.Tests.Menu.MenuDriver;

namespace Empinada.Game.Tests.Menu;

/// <summary>The menu opened over a damaged preferences file: it builds, keeps what can be kept and tells the player once.</summary>
public class DamagedPrefsMenuTests
{
    /// <summary>
    /// Entries without the outer braces, so that each case can put its damage before or after them.
    /// </summary>
    private const string Kept = "\"playername\": {\"string\": \"Zé\"}, \"money\": {\"int\": 250}, \"IdBike\": {\"int\": 1}";

    public enum Damage { DuplicateKey, WrongType, FractionInInt, IntOutOfRange, UnknownType, Truncated, BinaryGarbage, Over16MB, Over1GB }

    private static void Write(string path, Damage damage)
    {
        switch (damage)
        {
            // The key money comes twice, 5 and then 250. The test expects 250, so the later value
            // wins, and this is the one case with no notice.
            case Damage.DuplicateKey: File.WriteAllText(path, "{\"money\": {\"int\": 5}, " + Kept + "}"); break;
            case Damage.WrongType: File.WriteAllText(path, "{" + Kept + ", \"jm\": {\"int\": \"um\"}}"); break;
            case Damage.FractionInInt: File.WriteAllText(path, "{" + Kept + ", \"jm\": {\"int\": 0.5}}"); break;
            case Damage.IntOutOfRange: File.WriteAllText(path, "{" + Kept + ", \"jm\": {\"int\": 99999999999}}"); break;
            case Damage.UnknownType: File.WriteAllText(path, "{" + Kept + ", \"jm\": {\"bool\": true}}"); break;
            // The cut falls inside the jm entry, after the three good entries are complete, so
            // those can still be recovered.
            case Damage.Truncated: File.WriteAllText(path, "{" + Kept + ", \"jm\": {\"in"); break;
            case Damage.BinaryGarbage: File.WriteAllBytes(path, [0x00, 0xff, 0xfe, 0x13, 0x80, 0x7b, 0x22, 0x01]); break;
            case Damage.Over16MB or Damage.Over1GB:
                using (var fs = new FileStream(path, FileMode.Create))
                {
                    // The readable start holds a balance of 250, yet these cases expect 0: nothing
                    // is salvaged from a file over the size limit.
                    fs.Write("{\"money\": {\"int\": 250}, \"pad\": {\"string\": \""u8);
                    // SetLength stretches the file to 20 MiB or 1100 MiB without writing the
                    // content, which keeps even the largest case quick.
                    fs.SetLength(damage == Damage.Over16MB ? 20L << 20 : 1100L << 20); // sparse
                }
                break;
        }
    }

    [Theory]
    [InlineData(Damage.DuplicateKey, true, false)]
    [InlineData(Damage.WrongType, true, true)]
    [InlineData(Damage.FractionInInt, true, true)]
    [InlineData(Damage.IntOutOfRange, true, true)]
    [InlineData(Damage.UnknownType, true, true)]
    [InlineData(Damage.Truncated, true, true)]
    [InlineData(Damage.BinaryGarbage, false, true)]
    [InlineData(Damage.Over16MB, false, true)]
    [InlineData(Damage.Over1GB, false, true)]
    public void The_menu_builds_keeps_the_other_entries_and_shows_the_notice_once(Damage damage, bool keeps, bool notice)
    {
        var dir = NewDataFolder();
        Write(Path.Combine(dir, PreferenceStore.FileName), damage);
        // With strict off, the test does its own check below: problems under Error level may be
        // logged, errors may not.
        using var t = OpenMenu(dir, strict: false);
        Assert.Null(t.Host.Runtime.SceneBuildError);
        Assert.DoesNotContain(t.Host.Problems, p => p.Level == LogLevel.Error);
        Assert.Equal("1Menu", t.Host.Runtime.ActiveScene.Name);
        Assert.Equal(keeps ? 250 : 0, DinheiroCarteira.dinheiro!.money);
        Assert.Equal(keeps ? "Zé" : "", PlayerPrefs.GetString(PrefKeys.PlayerName, ""));
        // The space after the number matters: without it, an expected 250 would also match 2500.
        Assert.Contains($"Dinheiro: {(keeps ? 250 : 0)} ", Component.FindObjectsByType<Label>().Single(l => l.Name == "BalancesText").Text);

        // The box is part of the menu even when there is nothing to tell, so it is looked up among
        // inactive objects and judged by its visibility.
        var box = Component.FindObjectsByType<Image>(includeInactive: true).Single(i => i.Name == "ErrorBox").GameObject;
        var text = Component.FindObjectsByType<Label>(includeInactive: true).Single(l => l.Name == "ErrorText").Text;
        Assert.Equal(notice, box.ActiveInHierarchy);
        if (notice)
        {
            // Exactly one backup may exist, and the notice has to give its file name so the player
            // can find it.
            var backup = Path.GetFileName(Assert.Single(Directory.GetFiles(dir, PreferenceStore.FileName + ".corrupt-*")));
            Assert.Contains(backup, text);
            Assert.Contains("preferências", text);
            Click(t, "ErrorOkButton");
        }
        // Once: back in the menu (the same run), nothing more to say.
        t.Host.Load(Empinada.Game.Scenes.GameScenes.Menu);
        t.Step(2);
        Assert.False(Component.FindObjectsByType<Image>(includeInactive: true).Single(i => i.Name == "ErrorBox").GameObject.ActiveInHierarchy);
    }
}
