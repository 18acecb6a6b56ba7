/*
 * Checks the tables that tie engine keys and gamepad buttons to Raylib's, and the lookup that
 * turns a Raylib key into an engine key. Some tests read the tables as sets, to find missing,
 * doubled or shared entries; the others go through RaylibInput.Map, so table and lookup must
 * agree.
 */
using Loft.Engine.Input;
using Rl = Raylib_cs;

namespace Loft.Engine.Raylib.Tests;

public class RaylibInputTests
{
    [Fact]
    public void EveryEngineKeyHasARaylibKey()
    {
        var mapped = RaylibInput.KeyMap.Select(e => e.Key).ToHashSet();
        // An engine key added without a row in the table turns up here. None is left out because
        // it is what Map returns for an unmapped key.
        var missing = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None && !mapped.Contains(k));

        Assert.Empty(missing);
        Assert.DoesNotContain(KeyCode.None, mapped);
    }

    [Fact]
    public void EveryGamepadButtonHasItsOwnRaylibButton()
    {
        var buttons = RaylibInput.PadButtons.Select(e => e.Button).ToList();
        // Both sides are sorted lists, not sets, so a button listed twice fails as surely as a
        // missing one.
        Assert.Equal(Enum.GetValues<GamepadButton>().Order(), buttons.Order());
        Assert.Equal(buttons.Count, RaylibInput.PadButtons.Select(e => e.Raylib).Distinct().Count());
        Assert.DoesNotContain(Raylib_cs.GamepadButton.Unknown, RaylibInput.PadButtons.Select(e => e.Raylib));
    }

    [Fact]
    public void NoRaylibKeyStandsForTwoEngineKeys()
    {
        // Only this direction must be unique: Enter and KpEnter may both give Return, but one
        // Raylib key with two engine keys would make Map ambiguous.
        var shared = RaylibInput.KeyMap.GroupBy(e => e.Raylib).Where(g => g.Count() > 1).Select(g => g.Key);

        Assert.Empty(shared);
    }

    [Fact]
    public void EveryMappedRaylibKeyMapsBackToItsEngineKey()
    {
        foreach (var (key, raylib) in RaylibInput.KeyMap)
            Assert.Equal(key, RaylibInput.Map(raylib));
    }

    [Fact]
    public void LettersDigitsAndFunctionKeysLandOnTheKeysOfTheSameName()
    {
        // The map is built by counting through both enums: a gap or reordering in either shows here.
        for (var i = 0; i < 26; i++)
            Assert.Equal(((char)('A' + i)).ToString(), RaylibInput.Map(Rl.KeyboardKey.A + i).ToString());
        // Raylib names its digit keys by words, so they are parsed by name, independently of their
        // numeric order.
        string[] digits = ["Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine"];
        for (var i = 0; i < 10; i++)
            Assert.Equal($"Alpha{i}", RaylibInput.Map(Enum.Parse<Rl.KeyboardKey>(digits[i])).ToString());
        for (var i = 1; i <= 12; i++)
            Assert.Equal($"F{i}", RaylibInput.Map(Enum.Parse<Rl.KeyboardKey>($"F{i}")).ToString());
    }

    [Theory]
    [InlineData(Rl.KeyboardKey.Enter, KeyCode.Return)]
    [InlineData(Rl.KeyboardKey.KpEnter, KeyCode.Return)]
    [InlineData(Rl.KeyboardKey.Equal, KeyCode.Equals)]
    [InlineData(Rl.KeyboardKey.Up, KeyCode.UpArrow)]
    [InlineData(Rl.KeyboardKey.Left, KeyCode.LeftArrow)]
    [InlineData(Rl.KeyboardKey.RightControl, KeyCode.RightControl)]
    [InlineData(Rl.KeyboardKey.Null, KeyCode.None)]
    [InlineData(Rl.KeyboardKey.CapsLock, KeyCode.None)]
    [InlineData(Rl.KeyboardKey.Kp5, KeyCode.None)]
    public void NamedKeysAndUnknownKeys(Rl.KeyboardKey raylib, KeyCode expected)
    {
        Assert.Equal(expected, RaylibInput.Map(raylib));
    }
}
