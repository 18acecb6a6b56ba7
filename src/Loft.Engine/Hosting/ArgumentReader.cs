using System.Globalization;

namespace Loft.Engine.Hosting;

/// <summary>
/// Walks a command line of "--option [value]" words, the pieces a program's own option table is
/// parsed with. A value is the word after the option unless that word is itself an option.
/// </summary>
public sealed class ArgumentReader(IReadOnlyList<string> args)
{
    int index = -1;

    /// <summary>The option being read; valid after <see cref="MoveNext"/> returned true.</summary>
    public string Current => args[index];

    /// <summary>Steps to the next word; false at the end.</summary>
    public bool MoveNext() => ++index < args.Count;

    /// <summary>Takes the value after the current option, or returns null when there is none.</summary>
    public string? TakeValue()
    {
        if (index + 1 >= args.Count || args[index + 1].StartsWith("--", StringComparison.Ordinal))
            return null;
        return args[++index];
    }

    /// <summary>
    /// Takes a whole-number value after the current option. False with a message naming the option
    /// when the value is missing or not a whole number.
    /// </summary>
    public bool TryTakeInt(out int value, out string error)
    {
        value = 0;
        error = "";
        // Named before the value is taken: taking it moves the reader on to the value.
        var option = Current;
        var text = TakeValue();
        if (text is null)
        {
            error = $"{option} needs a number.";
            return false;
        }
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value))
            return true;
        error = long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _) || IsDigits(text)
            ? $"{option} {text} is out of range (a whole number from {int.MinValue.ToString(CultureInfo.InvariantCulture)} to {int.MaxValue.ToString(CultureInfo.InvariantCulture)})."
            : $"{option} needs a whole number, not '{text}'.";
        return false;
    }

    static bool IsDigits(string text)
    {
        var digits = text.AsSpan().TrimStart('-');
        return digits.Length > 0 && !digits.ContainsAnyExceptInRange('0', '9');
    }
}
