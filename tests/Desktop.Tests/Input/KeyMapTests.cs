/*
 * Checks RaylibInputBackend.KeyMap, the list of pairs that ties the game's key codes to raylib's
 * keyboard keys. Samples confirm single pairs, two host keys must be missing, and a pass over the
 * whole list rules out duplicates on either side.
 */
using Prospector.Platform;
using Raylib_cs;

namespace Prospector.Desktop.Tests.Input;

public class KeyMapTests
{
    /// <summary>
    /// The samples take in the ends of the digits and function keys, where a shifted range would
    /// show, and keys whose names differ on the two sides, such as Return and Enter.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.W, KeyboardKey.W)]
    [InlineData(KeyCode.A, KeyboardKey.A)]
    [InlineData(KeyCode.S, KeyboardKey.S)]
    [InlineData(KeyCode.D, KeyboardKey.D)]
    [InlineData(KeyCode.Z, KeyboardKey.Z)]
    [InlineData(KeyCode.Alpha0, KeyboardKey.Zero)]
    [InlineData(KeyCode.Alpha9, KeyboardKey.Nine)]
    [InlineData(KeyCode.Space, KeyboardKey.Space)]
    [InlineData(KeyCode.UpArrow, KeyboardKey.Up)]
    [InlineData(KeyCode.DownArrow, KeyboardKey.Down)]
    [InlineData(KeyCode.LeftArrow, KeyboardKey.Left)]
    [InlineData(KeyCode.RightArrow, KeyboardKey.Right)]
    [InlineData(KeyCode.Return, KeyboardKey.Enter)]
    [InlineData(KeyCode.LeftShift, KeyboardKey.LeftShift)]
    [InlineData(KeyCode.F1, KeyboardKey.F1)]
    [InlineData(KeyCode.F12, KeyboardKey.F12)]
    public void Game_keys_map_to_their_window_keys(KeyCode key, KeyboardKey expected)
    {
        Assert.Contains((key, expected), RaylibInputBackend.KeyMap);
    }

    [Theory]
    [InlineData(KeyboardKey.Escape)]
    [InlineData(KeyboardKey.F3)]
    public void Host_keys_are_not_passed_to_the_game(KeyboardKey key)
    {
        Assert.DoesNotContain(RaylibInputBackend.KeyMap, pair => pair.Raylib == key);
    }

    [Fact]
    public void Every_key_is_mapped_once_both_ways()
    {
        var keys = new HashSet<KeyCode>();
        var windowKeys = new HashSet<KeyboardKey>();
        foreach ((KeyCode key, KeyboardKey rl) in RaylibInputBackend.KeyMap)
        {
            // Add returns false for a value already in the set, so the first duplicate fails with
            // its name. Both sides need a set: two game keys on one window key would pass a check
            // of the game keys alone.
            Assert.True(keys.Add(key), $"{key} is mapped twice");
            Assert.True(windowKeys.Add(rl), $"{rl} is mapped twice");
        }
    }
}
