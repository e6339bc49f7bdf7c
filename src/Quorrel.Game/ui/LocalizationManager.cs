using Quorrel.Engine;

namespace Quorrel.Game;

/// <summary>
/// Every word the interface shows, one line a text: <c>Say(Simplified Chinese, English)</c>, read in the language of
/// <see cref="Languages.current"/>. Keeps no state: <see cref="SetPermaTexts"/> writes the fixed labels into the
/// interface (at scene start and again when the language changes), and the rest are read by the code that composes
/// labels at run time.
/// </summary>
public sealed class LocalizationManager : Behaviour
{
    public static string Stage => Say("水平 ", "Level ");
    public static string SwipeToStart => Say("滑动开始", "Swipe to start");
    public static string Continue => Say("继续", "Continue");
    public static string NoThanks => Say("不用了, 谢谢", "No, thanks");
    public static string Vibration => Say("振动", "Vibration");
    public static string Sound => Say("声音", "Sound");
    public static string TapToRestart => Say("点击重启", "Tap to restart");
    public static string LevelCompleted => Say("完成水平!", "Level complete!");
    public static string RateIt => Say("评分!", "Rate it!");
    public static string Submit => Say("提交", "Submit");
    public static string Best => Say("最好", "Best");
    public static string LetUsKnow => Say("让我们知道出了什么问题，我们将继续努力。", "Tell us what went wrong and we'll keep improving.");
    public static string MakeItBetter => Say("我们怎样才能让它变得更好?", "How can we make it better?");
    public static string EnjoyingTheGame => Say("享受比赛?\n<size=40>(选择1-5星)</size>", "Enjoying the game?\n<size=40>(Pick 1-5 stars)</size>");

    // Texts of the desktop game's own, after those above.

    /// <summary>Heads the report of a level text that cannot be built, shown in admin mode.</summary>
    public static string LevelCannotBeBuilt => Say("关卡无法构建", "This level cannot be built");

    // The loading scene.
    public static string Tagline => Say("滚球闯关", "Roll through levels");
    public static string Loading => Say("加载中", "Loading");

    // The settings panel's title, and the panel after the last level of a cycle.
    public static string Settings => Say("设置", "Settings");
    public static string Congratulations => Say("恭喜!", "Congratulations!");
    public static string AllLevelsCompleted => Say("你已完成所有关卡!\n下一轮关卡速度更快。", "You have completed every level!\nThe next round is faster.");
    public static string StartNextRound => Say("开始下一轮", "Next round");

    // Admin mode: the corner's buttons and the level test panel. The ad test buttons add their number.
    public static string Test => Say("测试", "Test");
    public static string Restart => Say("重启", "Restart");
    public static string TestMode => Say("测试模式", "Test mode");
    public static string Level => Say("关卡", "Level");
    public static string Speed => Say("速度", "Speed");
    public static string Sensitivity => Say("灵敏度", "Sensitivity");
    public static string NextLevel => Say("下一关", "Next level");
    public static string Ad => Say("广告", "Ad");
    public static string Version => Say("版本", "Version");

    // The desktop host's stand-ins for the ads a phone's host shows.
    public static string AdBadge => Say("广告 Ad", "Ad");
    public static string RewardedTitle => Say("激励视频", "Rewarded video");
    public static string RewardedNote => Say("看完广告即可复活", "Watch the ad to get another try");
    public static string InterstitialTitle => Say("插屏广告", "Ad break");
    public static string InterstitialNote => Say("广告结束后继续游戏", "The game goes on after the ad");
    public static string Seconds => Say("秒", "seconds");
    public static string Banner => Say("广告 Ad · 横幅", "Ad · Banner");

    /// <summary>The line over the dimmed field while the game is paused.</summary>
    public static string Paused => Say("已暂停", "Paused");

    /// <summary>A level's number in the showcase's world text; {0} is the number.</summary>
    public static string LevelOrdinal => Say("第 {0} 关", "Level {0}");

    /// <summary>The settings panel's row that switches the language.</summary>
    public static string Language => Say("语言", "Language");

    /// <summary>The continue offer's question: <see cref="Continue"/> and " ?" in Chinese; English puts no space before the mark.</summary>
    public static string ContinueQuestion => Say("继续 ?", "Continue?");

    /// <summary>After the seconds of the level's best time on the level-complete panel ("最好 23.4秒", "Best 23.4s").</summary>
    public static string SecondsUnit => Say("秒", "s");

    private static string Say(string zhHans, string english) => Languages.current == GameLanguage.English ? english : zhHans;

    /// <summary>
    /// Writes the fixed labels into the interface of the live round. An element the scene has not wired, or a
    /// control without a label it can find, keeps what the scene gave it.
    /// </summary>
    public static void SetPermaTexts()
    {
        if (GameManager.instance is not { isDestroyed: false } gm || gm.uiManager is not { } ui)
        {
            Log.Warning("LocalizationManager.SetPermaTexts: no GameManager with a UIManager in the scene; the fixed texts are not written.");
            return;
        }

        SetLabel(ui.btns.btn_rate, RateIt);
        SetLabel(ui.btns.btn_submit, Submit);
        SetLabel(ui.btns.btn_continue, Continue);
        SetLabel(ui.btns.btn_noThanks, NoThanks);
        SetLabel(ui.slds.sld_vibration, Vibration);
        SetLabel(ui.slds.sld_sound, Sound);
        if (ui.inps.inp_review?.placeholder is Text placeholder) placeholder.text = LetUsKnow;
        if (ui.txts.swipeText != null) ui.txts.swipeText.text = SwipeToStart;
        SetText(ui.txts.txt_levelCompleted, LevelCompleted);
        SetText(ui.txts.txt_continueQ, ContinueQuestion);
        SetText(ui.txts.txt_review, MakeItBetter);
        if (ui.txts.txt_rate != null)
        {
            // The second line's size markup needs rich text.
            ui.txts.txt_rate.supportRichText = true;
            ui.txts.txt_rate.text = EnjoyingTheGame;
        }
        SetText(ui.txts.txt_tapToRestart, TapToRestart);
    }

    private static void SetText(Text? text, string value)
    {
        if (text != null) text.text = value;
    }

    private static void SetLabel(Component? control, string value)
    {
        if (control != null && !control.isDestroyed && FindLabel(control.gameObject) is { } label) label.text = value;
    }

    /// <summary>
    /// The first text on the control's own object, else depth first on descendants that are themselves active.
    /// Own flags rather than the hierarchy's, so a control on a panel hidden at scene start still gets its label.
    /// </summary>
    private static Text? FindLabel(SceneObject control)
    {
        if (control.GetComponent<Text>() is { } own) return own;
        foreach (var child in control.transform.Children)
        {
            if (!child.gameObject.activeSelf) continue;
            if (FindLabel(child.gameObject) is { } found) return found;
        }
        return null;
    }
}
