namespace Loft.Game.Arena.Parts;

/// <summary>
/// Which part of a car a model's node is, from its name in any case and whatever joins its words
/// ("Door_FL", "left-front door", "HeadLight.001", "WINDSCREEN"): the name is cut into words at
/// separators, digits and lower-to-upper case changes; the long patterns are looked for in the
/// words run together, the short ones at the start of a word. Names that
/// match nothing are the body. The first kind in this order that matches wins, so a door's window
/// is glass and a door's mirror is a mirror.
/// </summary>
public static class PartNames
{
    /// <summary>Names longer than this are looked at only this far (a name is a label, not a text).</summary>
    public const int MaxNameLength = 256;

    // Long words are found anywhere ("rearwindow", "WindScreen"), short ones only at a word's start ("rim", not "trim").
    static readonly (PartKind Kind, string[] Inside, string[] AtStart)[] Patterns =
    [
        (PartKind.Mirror, ["mirror"], []),
        (PartKind.Glass, ["window", "glass", "windshield", "windscreen"], []),
        (PartKind.Light, ["headlight", "taillight", "light"], ["lamp"]),
        (PartKind.Wheel, ["wheel"], ["tire", "tyre", "rim"]),
        (PartKind.Door, [], ["door"]),
        (PartKind.Bonnet, ["bonnet"], ["hood"]),
        (PartKind.Boot, ["trunk"], ["boot"]),
        (PartKind.Bumper, ["bumper"], []),
        (PartKind.Fender, ["fender"], []),
    ];

    public static PartKind Classify(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return PartKind.Body;
        var words = Words(name.Length > MaxNameLength ? name[..MaxNameLength] : name);
        // Long words may also run across a case change ("WindScreen", "HeadLight").
        var joined = string.Concat(words);
        foreach (var (kind, inside, atStart) in Patterns)
        {
            foreach (var p in inside)
                if (joined.Contains(p, StringComparison.Ordinal))
                    return kind;
            foreach (var word in words)
                foreach (var p in atStart)
                    if (word.StartsWith(p, StringComparison.Ordinal))
                        return kind;
        }
        return PartKind.Body;
    }

    static List<string> Words(string name)
    {
        var words = new List<string>();
        var word = new System.Text.StringBuilder();
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            var split = !char.IsLetter(c) || (i > 0 && char.IsLower(name[i - 1]) && char.IsUpper(c));
            if (split && word.Length > 0)
            {
                words.Add(word.ToString());
                word.Clear();
            }
            if (char.IsLetter(c))
                word.Append(char.ToLowerInvariant(c));
        }
        if (word.Length > 0)
            words.Add(word.ToString());
        return words;
    }

    /// <summary>What the import report says of the parts found, e.g. "4 wheels, 2 doors, glass" (null when all is body).</summary>
    public static string? Recognised(IEnumerable<PartKind> kinds)
    {
        var counts = kinds.Where(k => k != PartKind.Body).GroupBy(k => k).OrderBy(g => g.Key).Select(g => Describe(g.Key, g.Count())).ToList();
        return counts.Count == 0 ? null : string.Join(", ", counts);
    }

    static string Describe(PartKind kind, int n)
    {
        var name = kind switch
        {
            PartKind.Glass => "window",
            PartKind.Bonnet => "bonnet",
            _ => kind.ToString().ToLowerInvariant(),
        };
        return n == 1 ? "1 " + name : $"{n} {name}s";
    }
}
