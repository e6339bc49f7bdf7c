using System.Globalization;
using System.Runtime.InteropServices;

namespace Quorrel.Game;

/// <summary>What the feedback mail tells about the player's machine.</summary>
public interface IDeviceInfo
{
    string deviceModel { get; }
    string operatingSystem { get; }
    /// <summary>The language's name as the language list spells it: English, ChineseSimplified, Unknown...</summary>
    string systemLanguage { get; }
}

/// <summary>The desktop's answers: its architecture for a model, the runtime's description of the system, the interface culture's language.</summary>
public sealed class DesktopDeviceInfo : IDeviceInfo
{
    public string deviceModel => "Desktop " + RuntimeInformation.OSArchitecture;
    public string operatingSystem => RuntimeInformation.OSDescription;
    public string systemLanguage => LanguageName(CultureInfo.CurrentUICulture);

    private static readonly Dictionary<string, string> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = "Afrikaans", ["ar"] = "Arabic", ["eu"] = "Basque", ["be"] = "Belarusian", ["bg"] = "Bulgarian",
        ["ca"] = "Catalan", ["cs"] = "Czech", ["da"] = "Danish", ["nl"] = "Dutch", ["en"] = "English",
        ["et"] = "Estonian", ["fo"] = "Faroese", ["fi"] = "Finnish", ["fr"] = "French", ["de"] = "German",
        ["el"] = "Greek", ["he"] = "Hebrew", ["iw"] = "Hebrew", ["hu"] = "Hungarian", ["is"] = "Icelandic",
        ["id"] = "Indonesian", ["in"] = "Indonesian", ["it"] = "Italian", ["ja"] = "Japanese", ["ko"] = "Korean",
        ["lv"] = "Latvian", ["lt"] = "Lithuanian", ["no"] = "Norwegian", ["nb"] = "Norwegian", ["nn"] = "Norwegian",
        ["pl"] = "Polish", ["pt"] = "Portuguese", ["ro"] = "Romanian", ["ru"] = "Russian", ["sr"] = "SerboCroatian",
        ["hr"] = "SerboCroatian", ["bs"] = "SerboCroatian", ["sk"] = "Slovak", ["sl"] = "Slovenian", ["es"] = "Spanish",
        ["sv"] = "Swedish", ["th"] = "Thai", ["tr"] = "Turkish", ["uk"] = "Ukrainian", ["vi"] = "Vietnamese",
        ["hi"] = "Hindi",
    };

    /// <summary>
    /// The culture's language by name; Chinese by script (Hans, Hant) or, failing that, by region. The invariant
    /// culture, which a system without a language setting gives, and languages outside the list are "Unknown".
    /// </summary>
    public static string LanguageName(CultureInfo culture)
    {
        string[] parts = culture.Name.Split('-', '_');
        string language = parts[0];
        if (language.Length == 0) return "Unknown";
        if (language.Equals("zh", StringComparison.OrdinalIgnoreCase))
        {
            foreach (var part in parts.Skip(1))
                switch (part.ToUpperInvariant())
                {
                    case "HANS" or "CN" or "SG": return "ChineseSimplified";
                    case "HANT" or "TW" or "HK" or "MO": return "ChineseTraditional";
                }
            return "Chinese";
        }
        return Names.TryGetValue(language, out var name) ? name : "Unknown";
    }
}
