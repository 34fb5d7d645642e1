/*
 * Checks the translation from Raylib keys to engine key codes with samples from both ends of the
 * letter, digit and function key ranges plus special keys. The mapping is not one to one: Back and
 * Escape both give Escape, both Enter keys give Return, and a key without a counterpart, such as
 * CapsLock, gives None.
 */
using Orvix.Raylib;
using Raylib_cs;

namespace Orvix.Raylib.Tests;

public sealed class KeyMapTests
{
    [Theory]
    [InlineData(KeyboardKey.A, KeyCode.A)]
    [InlineData(KeyboardKey.Z, KeyCode.Z)]
    [InlineData(KeyboardKey.Zero, KeyCode.Alpha0)]
    [InlineData(KeyboardKey.Nine, KeyCode.Alpha9)]
    [InlineData(KeyboardKey.F1, KeyCode.F1)]
    [InlineData(KeyboardKey.F12, KeyCode.F12)]
    [InlineData(KeyboardKey.Escape, KeyCode.Escape)]
    [InlineData(KeyboardKey.Back, KeyCode.Escape)]
    [InlineData(KeyboardKey.Enter, KeyCode.Return)]
    [InlineData(KeyboardKey.KpEnter, KeyCode.Return)]
    [InlineData(KeyboardKey.Backspace, KeyCode.Backspace)]
    [InlineData(KeyboardKey.Left, KeyCode.LeftArrow)]
    [InlineData(KeyboardKey.PageDown, KeyCode.PageDown)]
    [InlineData(KeyboardKey.RightShift, KeyCode.RightShift)]
    [InlineData(KeyboardKey.Menu, KeyCode.Menu)]
    [InlineData(KeyboardKey.CapsLock, KeyCode.None)]
    public void Desktop_keys_map_to_the_engines_key_codes(KeyboardKey key, KeyCode expected) =>
        Assert.Equal(expected, KeyMap.ToKeyCode(key));
}
