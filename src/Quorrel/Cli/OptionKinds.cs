using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Quorrel;

/// <summary>
/// The kinds of value that the program's options take, each with its one check and its one message. Every option
/// of every verb is made here; the messages name the option, and <see cref="CommandLine"/> puts the verb before them.
/// </summary>
public static class OptionKinds
{
    /// <summary>Largest width or height accepted for a window or a screen.</summary>
    public const int MaximumPixels = 16384;

    /// <summary>A switch: present or not, never with a value.</summary>
    public static Option<bool> Flag(string name, string description) =>
        Once(new Option<bool>(name) { Description = description, Arity = ArgumentArity.Zero });

    /// <summary>A size "WxH", 1 to <see cref="MaximumPixels"/> pixels each way.</summary>
    public static Option<PixelSize> Size(string name, string description, PixelSize byDefault) =>
        Value(name, "WxH", description, byDefault, text =>
        {
            var parts = text.Split('x', 'X');
            return parts.Length == 2 && Whole(parts[0], 1, MaximumPixels, NumberStyles.None) is { } w && Whole(parts[1], 1, MaximumPixels, NumberStyles.None) is { } h
                ? new PixelSize(w, h)
                : Fail<PixelSize>($"{name}: \"{text}\" is not a size like 540x960 (1 to {MaximumPixels} pixels each way)");
        });

    /// <summary>A whole number from <paramref name="minimum"/> up.</summary>
    public static Option<int> WholeNumber(string name, string description, int minimum, int byDefault = 0) =>
        Value(name, "N", description, byDefault, text => ReadWhole(name, text, minimum));

    /// <summary>A whole number from <paramref name="minimum"/> up, or null when the option is not given.</summary>
    public static Option<int?> OptionalWholeNumber(string name, string description, int minimum) =>
        Value<int?>(name, "N", description, null, text => ReadWhole(name, text, minimum));

    /// <summary>How many of something: a whole number from 1 (or <paramref name="minimum"/>) up, written without a sign.</summary>
    public static Option<int> Count(string name, string description, int byDefault, int minimum = 1) =>
        Value(name, "N", description, byDefault, text => ReadCount(name, text, minimum));

    /// <summary>A count, or null when the option is not given.</summary>
    public static Option<int?> OptionalCount(string name, string description) =>
        Value<int?>(name, "N", description, null, text => ReadCount(name, text, 1));

    /// <summary>A file name: anything but blank.</summary>
    public static Option<string?> File(string name, string description) =>
        Value<string?>(name, "FILE", description, null, text => string.IsNullOrWhiteSpace(text) ? Fail<string?>($"{name} needs a file name") : text);

    /// <summary>A folder's name: anything but blank; whether it can be read is for the verb to find out.</summary>
    public static Option<string?> Folder(string name, string description) =>
        Value<string?>(name, "DIR", description, null, text => string.IsNullOrWhiteSpace(text) ? Fail<string?>($"{name} needs a folder name") : text);

    /// <summary>
    /// The name of a file to write: anything but blank, in a folder that exists, so that a long run does not end on
    /// a result it cannot keep.
    /// </summary>
    public static Option<string?> OutputFile(string name, string description) =>
        Value<string?>(name, "FILE", description, null, text =>
        {
            if (string.IsNullOrWhiteSpace(text)) return Fail<string?>($"{name} needs a file name");
            string full;
            try { full = Path.GetFullPath(text); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                return Fail<string?>($"{name}: \"{text}\" is not a file name ({e.Message})");
            }
            if (Directory.Exists(full)) return Fail<string?>($"{name}: {text} is a folder, not a file");
            string folder = Path.GetDirectoryName(full) ?? full;
            return Directory.Exists(folder) ? text : Fail<string?>($"{name}: the folder {folder} does not exist");
        });

    /// <summary>
    /// A decimal number ("2.5", "1e3") that <paramref name="fits"/>; else the message says it is not
    /// <paramref name="expected"/> ("a number of seconds above 0").
    /// </summary>
    public static Option<double> Number(string name, string description, double byDefault, Func<double, bool> fits, string expected, string helpName = "F") =>
        Value(name, helpName, description, byDefault, text =>
            double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d) && fits(d)
                ? d
                : Fail<double>($"{name}: \"{text}\" is not {expected}"));

    /// <summary>
    /// An option with a value of its own kind: <paramref name="read"/> turns the text into the value, or calls
    /// <see cref="Fail{T}"/> with the message. Null for <paramref name="byDefault"/> leaves the option without a default.
    /// </summary>
    public static Option<T> Value<T>(string name, string helpName, string description, T byDefault, Func<string, T> read)
    {
        var option = new Option<T>(name)
        {
            Description = description,
            HelpName = helpName,
            CustomParser = result =>
            {
                string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
                // The parser hands an option the next word even when it is another option: "--prefs --headless".
                if (text.StartsWith("--", StringComparison.Ordinal))
                {
                    result.AddError($"{name} needs a value");
                    return default!;
                }
                try { return read(text); }
                catch (ValueException e)
                {
                    result.AddError(e.Message);
                    return default!;
                }
            },
        };
        if (byDefault is not null) option.DefaultValueFactory = _ => byDefault;
        return Once(option);
    }

    /// <summary>Ends the reading of a value with the message for the user.</summary>
    public static T Fail<T>(string message) => throw new ValueException(message);

    private sealed class ValueException(string message) : Exception(message);

    private static T Once<T>(T option) where T : Option
    {
        option.Validators.Add(result =>
        {
            if (result.IdentifierTokenCount > 1) result.AddError($"{option.Name} is given twice");
        });
        return option;
    }

    private static int? Whole(string text, int minimum, int maximum, NumberStyles styles) =>
        int.TryParse(text, styles, CultureInfo.InvariantCulture, out int n) && n >= minimum && n <= maximum ? n : null;

    private static int ReadWhole(string name, string text, int minimum) =>
        Whole(text, minimum, int.MaxValue, NumberStyles.AllowLeadingSign)
        ?? Fail<int>($"{name}: \"{text}\" is not a whole number from {minimum} to {int.MaxValue}");

    private static int ReadCount(string name, string text, int minimum) =>
        Whole(text, minimum, int.MaxValue, NumberStyles.None)
        ?? Fail<int>(minimum == 1 ? $"{name} needs a positive whole number" : $"{name} needs a whole number of at least {minimum}");
}
