/*
 * Checks the catalogue of stored settings in two ways: its names and defaults on a fresh host, and
 * typed values written by one host and read by the next from the same folder. The second test
 * relies on order, as the first host must save and be disposed before the second opens the data.
 */
using Empinada.Platform.Storage;

namespace Empinada.Game.Tests.Shell;

public class PrefKeysTests
{
    [Fact]
    public void Every_key_is_distinct_and_a_fresh_install_reads_its_default()
    {
        using var t = new TestHost();
        var names = PrefKeys.All.Select(k => k.Name).ToList();
        // Compared ordinally, because two of the names differ only in case; a comparison that
        // ignored case would count them as one.
        Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count());
        // Case matters: the wallet's int and the delivery earnings' float are two keys.
        Assert.Equal(typeof(int), PrefKeys.WalletMoney.ValueType);
        Assert.Equal(typeof(float), PrefKeys.DeliveryMoney.ValueType);
        Assert.Equal(PrefKeys.WalletMoney.Name, PrefKeys.DeliveryMoney.Name, ignoreCase: true);

        foreach (var key in PrefKeys.All)
        {
            // Each kind of key has its own typed Get. A kind not listed here throws, so adding one
            // means adding an arm.
            object read = key switch
            {
                IntPref i => i.Get(),
                FloatPref f => f.Get(),
                StringPref s => s.Get(),
                _ => throw new InvalidOperationException(key.Name),
            };
            Assert.Equal(key.DefaultValue, read);
            // Checked after the read, so it also shows that reading a default doesn't store it.
            Assert.False(key.Exists(), key.Name);
        }
    }

    [Fact]
    public void Typed_writes_survive_a_restart_and_keys_of_the_same_name_but_case_stay_apart()
    {
        // The random part of the name keeps parallel or repeated runs from reading each other's
        // values.
        string dir = Path.Combine(Path.GetTempPath(), "empinada-prefkeys-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var t = new TestHost(dataPath: dir))
            {
                PrefKeys.WalletMoney.Set(120);
                PrefKeys.DeliveryMoney.Set(7.5f);
                PrefKeys.LobbyName.Set("Sala do Zé");
                PrefKeys.BikeUnlocked(3).Set(true);
                PrefKeys.Jm.Set(false);
                PlayerPrefs.Save();
            }
            using (var t = new TestHost(dataPath: dir))
            {
                Assert.Equal(120, PrefKeys.WalletMoney.Get());
                Assert.Equal(7.5f, PrefKeys.DeliveryMoney.Get());
                Assert.Equal("Sala do Zé", PrefKeys.LobbyName.Get());
                Assert.True(PrefKeys.BikeUnlocked(3).IsOn());
                Assert.Equal("bikeUnlocked3", PrefKeys.BikeUnlocked(3).Name);
                Assert.False(PrefKeys.BikeUnlocked(2).IsOn());
                Assert.False(PrefKeys.Jm.IsOn());
                // A key read only if present tells absence apart from a stored default.
                Assert.False(PrefKeys.VolumePreference.TryGet(out _));
                // Zero is stored on purpose: TryGet has to report it as present, even though it
                // equals a float's default.
                PrefKeys.VolumePreference.Set(0f);
                Assert.True(PrefKeys.VolumePreference.TryGet(out float volume));
                Assert.Equal(0f, volume);
            }
        }
        finally
        {
            // The folder may not exist if the first host failed early, and deleting a missing one
            // would throw and hide that failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
