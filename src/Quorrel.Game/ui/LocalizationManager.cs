using Quorrel.Engine;

namespace Quorrel.Game;

/// <summary>
/// Every word the interface shows, in Simplified Chinese, with one value each. Keeps no state:
/// <see cref="SetPermaTexts"/> writes the fixed labels into the interface once, and the rest are read by the code
/// that composes labels at run time.
/// </summary>
public sealed class LocalizationManager : Behaviour
{
    public static string Stage => "水平 ";
    public static string SwipeToStart => "滑动开始";
    public static string Continue => "继续";
    public static string NoThanks => "不用了, 谢谢";
    public static string Vibration => "振动";
    public static string Sound => "声音";
    public static string TapToRestart => "点击重启";
    public static string LevelCompleted => "完成水平!";
    public static string RateIt => "评分!";
    public static string Submit => "提交";
    public static string Best => "最好";
    public static string LetUsKnow => "让我们知道出了什么问题，我们将继续努力。";
    public static string MakeItBetter => "我们怎样才能让它变得更好?";
    public static string EnjoyingTheGame => "享受比赛?\n<size=40>(选择1-5星)</size>";

    // Texts of the desktop game's own, after those above.

    /// <summary>Heads the report of a level text that cannot be built, shown in admin mode.</summary>
    public static string LevelCannotBeBuilt => "关卡无法构建";

    // The loading scene.
    public static string Tagline => "滚球闯关";
    public static string Loading => "加载中";

    // The settings panel's title, and the panel after the last level of a cycle.
    public static string Settings => "设置";
    public static string Congratulations => "恭喜!";
    public static string AllLevelsCompleted => "你已完成所有关卡!\n下一轮关卡速度更快。";
    public static string StartNextRound => "开始下一轮";

    // Admin mode: the corner's buttons and the level test panel. The ad test buttons add their number.
    public static string Test => "测试";
    public static string Restart => "重启";
    public static string TestMode => "测试模式";
    public static string Level => "关卡";
    public static string Speed => "速度";
    public static string Sensitivity => "灵敏度";
    public static string NextLevel => "下一关";
    public static string Ad => "广告";
    public static string Version => "版本";

    // The desktop host's stand-ins for the ads a phone's host shows.
    public static string AdBadge => "广告 Ad";
    public static string RewardedTitle => "激励视频";
    public static string RewardedNote => "看完广告即可复活";
    public static string InterstitialTitle => "插屏广告";
    public static string InterstitialNote => "广告结束后继续游戏";
    public static string Seconds => "秒";
    public static string Banner => "广告 Ad · 横幅";

    /// <summary>A level's number in the showcase's world text; {0} is the number.</summary>
    public static string LevelOrdinal => "第 {0} 关";

    /// <summary>After the seconds of the level's best time on the level-complete panel ("最好 23.4s").</summary>
    public static string SecondsUnit => "s";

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
        SetText(ui.txts.txt_continueQ, Continue + " ?");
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
