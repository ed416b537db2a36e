/*
 * Checks the key table for gaps and conflicts, and the conversion of raw stick and trigger values.
 */
using Empinada.Platform.Hosting;
using Empinada.Platform.Input;

namespace Empinada.Platform.Tests.Hosting;

public class DeviceInputTests
{
    [Fact]
    public void Every_game_key_has_a_keyboard_key_and_no_keyboard_key_means_two_game_keys()
    {
        var mapped = RaylibInput.Keys.Select(k => k.Key).ToHashSet();
        var missing = Enum.GetValues<Key>().Where(k => k != Key.None && !mapped.Contains(k)).ToArray();
        Assert.Empty(missing);
        // Repeated rows for the same pair are allowed, since only distinct game keys are counted
        // within each keyboard key.
        var twice = RaylibInput.Keys.GroupBy(k => k.Raylib).Where(g => g.Select(x => x.Key).Distinct().Count() > 1).Select(g => g.Key).ToArray();
        Assert.Empty(twice);
    }

    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(-0.14f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-1.2f, -1f)]
    public void Sticks_ignore_small_deflections(float raw, float read) => Assert.Equal(read, RaylibInput.Stick(raw));

    /// <summary>
    /// The raw range -1 to 1 maps onto 0 to 1, so a raw 0 is half pressed: (0 + 1) / 2 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 1f)]
    public void Triggers_read_from_rest_to_full(float raw, float read) => Assert.Equal(read, RaylibInput.Trigger(raw));
}
