using System.Numerics;
using Quorrel.Engine;

namespace Quorrel.Game;

// The settings panel's language row, and the texts this interface composes itself, written again in a new language.
public sealed partial class UIManager
{
    /// <summary>The language row's two choices, each named in its own language, and the knob that marks the current one.</summary>
    public Button? btn_zhHans;
    public Button? btn_english;
    public RectTransform? img_languageKnob;

    /// <summary>Each language's name as its speakers write it; the same in either language of the interface.</summary>
    public static string NativeName(GameLanguage language) => language == GameLanguage.English ? "English" : "中文";

    /// <summary>Shows the interface in the language at once and stores it as the player's choice.</summary>
    public void chooseLanguage(GameLanguage language) => Languages.Switch(language);

    /// <summary>The language row's icon: the other language.</summary>
    public void toggleLanguageWithButton() =>
        chooseLanguage(Languages.current == GameLanguage.English ? GameLanguage.ZhHans : GameLanguage.English);

    /// <summary>
    /// Writes the fixed labels and the composed ones (stage, best) again in the current language, and moves the
    /// language row's knob onto it.
    /// </summary>
    public void showLanguage()
    {
        LocalizationManager.SetPermaTexts();
        writeStageLabels();
        if (txts.bestLine != null) txts.bestLine.text = LocalizationManager.Best;
        if (txts.txt_allTimeBest0 != null) txts.txt_allTimeBest0.text = BestText();
        if (txts.txt_allTimeBest1 != null) txts.txt_allTimeBest1.text = BestText();
        placeLanguageKnob();
    }

    /// <summary>Centres the knob under the current language's choice.</summary>
    public void placeLanguageKnob()
    {
        var chosen = Languages.current == GameLanguage.English ? btn_english : btn_zhHans;
        if (img_languageKnob == null || chosen?.GetComponent<RectTransform>() is not { } target) return;
        img_languageKnob.anchoredPosition = new Vector2(target.anchoredPosition.X, img_languageKnob.anchoredPosition.Y);
    }
}
