using Loft.Engine.Core;

namespace Loft.Game.Arena;

/// <summary>
/// Puts the car the command line asked for (--car NAME) on show: on its first frame, after the
/// carousel has shown its first car, it steps the carousel right to <see cref="index"/>, then
/// does nothing more.
/// </summary>
public sealed class CarOnShow : Behaviour
{
    public int index;
    bool done;

    protected override void Update()
    {
        if (done || LoftSelect.Instance is not { } select)
            return;
        done = true;
        if (index < 0 || index > select.maxIndex)
            return;
        while (select.levelIndex != index)
            select.SwitchRight();
    }

    /// <summary>The carousel index of the car named <paramref name="wanted"/>: the name as written, else the only one that differs from it in case alone; -1 when none.</summary>
    public static int Find(IReadOnlyList<string> names, string wanted)
    {
        for (var i = 0; i < names.Count; i++)
            if (names[i] == wanted)
                return i;
        var matches = Enumerable.Range(0, names.Count).Where(i => string.Equals(names[i], wanted, StringComparison.OrdinalIgnoreCase)).ToList();
        return matches.Count == 1 ? matches[0] : -1;
    }
}
