using System.Globalization;
using System.Text;
using Quorrel.Engine;

namespace Quorrel.Game;

/// <summary>
/// The rating prompt: when to ask, the star row, and where the answer goes: four or five stars to the store
/// page, fewer to a feedback form whose text leaves as a mail.
/// </summary>
public sealed class RateManager : Behaviour
{
    /// <summary>The levels at which the prompt may come.</summary>
    public static readonly int[] PromptLevels = [3, 10, 20];

    /// <summary>Fewer stars than this open the feedback form instead of the store.</summary>
    public const int StoreStars = 4;

    public const string StoreLinkPrefix = "market://details?id=";
    public const string MailSubject = "Quorrel Support Mail";

    /// <summary>The character of a star button's name that holds its index.</summary>
    public const int StarIndexPosition = 8;

    /// <summary>Parent of the five star images, left to right.</summary>
    public Transform? starHolder;
    /// <summary>The colour of a chosen star and of an unchosen one.</summary>
    public Color filledStar = new(1f, 0.8f, 0.25f);
    public Color emptyStar = new(0.42f, 0.45f, 0.55f);
    private string review = "";
    private int totalSelectedStars;

    /// <summary>What the feedback mail says about the machine.</summary>
    public IDeviceInfo deviceInfo = new DesktopDeviceInfo();

    /// <summary>The stars chosen on the last star tap, 0 before the first.</summary>
    public int selectedStars => totalSelectedStars;
    /// <summary>The feedback text as it stood when its editing last ended.</summary>
    public string enteredReview => review;

    /// <summary>The prompt is due: at level 3, 10 or 20, never asked before, or asked at another level while the player still rates.</summary>
    public static bool isCooledDown()
    {
        int level = SaveLoadManager.getLevel();
        if (Array.IndexOf(PromptLevels, level) < 0) return false;
        int last = SaveLoadManager.getLastRate();
        if (last == 0) return true;
        int status = SaveLoadManager.getRateStatus();
        return (status == 1 || status == 2) && last != level;
    }

    /// <summary>Records the prompt at this level and opens it with every star empty.</summary>
    public void Rate()
    {
        SaveLoadManager.setLastRate(SaveLoadManager.getLevel());
        SaveLoadManager.setRateStatus(1);
        if (starHolder != null)
            for (int i = 0; i < 5 && i < starHolder.childCount; i++) SetStar(starHolder.GetChild(i), emptyStar);
        Ui().openRatePanel();
    }

    /// <summary>Fills the stars up to the tapped one, which the digit in its name places.</summary>
    public void OnClickStarButton(Button button)
    {
        var ui = Ui();
        string name = button.gameObject.name;
        // Read before anything changes, so a misnamed button leaves the row as it was.
        if (name.Length <= StarIndexPosition || name[StarIndexPosition] is < '0' or > '9')
            throw new FormatException($"The star button \"{name}\" has no digit at character {StarIndexPosition + 1} of its name.");
        int n = name[StarIndexPosition] - '0' + 1;
        totalSelectedStars = n;
        var row = button.transform.parent;
        if (row != null)
            for (int i = 0; i < 5 && i < row.childCount; i++) SetStar(row.GetChild(i), i < n ? filledStar : emptyStar);
        if (ui.btns.btn_rate is { } rate) rate.interactable = true;
    }

    /// <summary>Four or five stars go to the store page; fewer open the feedback form.</summary>
    public void OnClickRateButton()
    {
        var ui = Ui();
        if (totalSelectedStars < StoreStars)
        {
            SaveLoadManager.setRateStatus(0);
            ui.SwapRatePopupObjects(true);
            return;
        }
        SaveLoadManager.setRateStatus(1);
        ui.closeRatePanel();
        GameConfig.openUrl(StoreLinkPrefix + GameConfig.applicationId);
    }

    public void OnInputChangeReview(InputField input)
    {
        if (Ui().btns.btn_submit is { } submit) submit.interactable = input.text.Length > 0;
    }

    public void OnInputEndReview(InputField input) => review = input.text;

    public void OnClickSubmitButton()
    {
        SendMail();
        var ui = Ui();
        ui.SwapRatePopupObjects(false);
        ui.closeRatePanel();
    }

    /// <summary>The panel's close control: the player still counts as one who rates.</summary>
    public void CloseAndroidPopup()
    {
        SaveLoadManager.setRateStatus(1);
        var ui = Ui();
        ui.SwapRatePopupObjects(false);
        ui.closeRatePanel();
    }

    /// <summary>Hands the mail application a mail to the support address with the review and the machine's description.</summary>
    public void SendMail()
    {
        string subject = MyEscapeURL(MailSubject);
        string text = review + "\n\n\n" + deviceInfo.deviceModel + "\n" + deviceInfo.operatingSystem + "\n"
            + deviceInfo.systemLanguage + "\n" + "v" + GameConfig.applicationVersion + "\n";
        string body = MyEscapeURL(text);
        GameConfig.openUrl("mailto:" + GameConfig.supportMail + "?subject=" + subject + "&body=" + body);
    }

    private const string Escaped = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";

    /// <summary>
    /// Escapes a text for a mail URL byte by byte in UTF-8: a space becomes "%20", control characters, bytes
    /// outside ASCII and the characters that mean something in a URL become "%" and two lowercase hex digits.
    /// </summary>
    public static string MyEscapeURL(string url)
    {
        var sb = new StringBuilder();
        foreach (byte b in Encoding.UTF8.GetBytes(url))
        {
            if (b == (byte)' ') sb.Append('+');
            else if (b < 32 || b > 126 || Escaped.Contains((char)b)) sb.Append('%').Append(b.ToString("x2", CultureInfo.InvariantCulture));
            else sb.Append((char)b);
        }
        // Every "+" of the input was escaped above, so only the spaces turn into "%20".
        return sb.Replace("+", "%20").ToString();
    }

    private static UIManager Ui() =>
        GameManager.Instance.uiManager ?? throw new InvalidOperationException("The round manager has no uiManager set in the scene.");

    private static void SetStar(Transform star, Color look)
    {
        // The panel's fades own the alpha.
        if (star.gameObject.GetComponent<Image>() is { } image)
            image.color = new Color(look.r, look.g, look.b, image.color.a);
    }
}
