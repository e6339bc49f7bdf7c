using Quorrel.Engine;

namespace Quorrel.Game;

/// <summary>
/// The owner of the screen-space interface and of the world texts laid into the field. The scene fills in the
/// references of the holder records; an element the scene leaves out is simply not updated.
/// </summary>
public sealed partial class UIManager : Behaviour
{
    public Buttons btns = new();
    public Images imgs = new();
    public Texts txts = new();
    public InputFields inps = new();
    public Sliders slds = new();
    public Panels panels = new();
    /// <summary>The hand hint of the start menu.</summary>
    public SceneObject? handAnimation;
    public SceneObject? fpsIndicator;
    public SceneObject? buildButton;
    public SceneObject? restartButton;
    /// <summary>The height that counts as 100 % progress; set when the level builder places the finish line.</summary>
    public static float max_Y;
    public bool isEndGameShown;
    /// <summary>The best line's height as a whole percentage of the level's rows, from the previous build.</summary>
    public int percentage;
    public float noThanksDelay = 2.0f;
    /// <summary>The progress last shown, 0 to 1.</summary>
    public float fillRate;
    /// <summary>The progress at which the current attempt started.</summary>
    public float alreadyFilled;

    /// <summary>Interface texts first, then the world texts drawn in the field.</summary>
    public sealed class Texts
    {
        public Text? txt_lvlStart;
        public Text? txt_lvlEnd;
        public Text? txt_timer;
        public Text? txt_restartStage;
        public Text? txt_continueStage;
        public Text? txt_csvCode;
        public Text? txt_review;
        public Text? txt_rate;
        public Text? txt_tapToRestart;
        public Text? txt_continueQ;
        public Text? txt_levelCompleted;
        public Text? txt_score;
        public Text? txt_allTimeBest0;
        public Text? txt_allTimeBest1;
        /// <summary>The level's best time, on the level-complete panel.</summary>
        public Text? txt_bestTime;
        public WorldText? txt_welcome;
        public WorldText? line25;
        public WorldText? line50;
        public WorldText? line75;
        public WorldText? bestLine;
        public WorldText? successRate;
        public WorldText? swipeText;
    }

    public sealed class Buttons
    {
        public Button? btn_buildMode;
        public Button? btn_submit;
        public Button? btn_rate;
        public Button? btn_continue;
        public Button? btn_noThanks;
    }

    public sealed class InputFields
    {
        public InputField? inp_review;
    }

    public sealed class Images
    {
        public Image? img_bar;
        public Image? img_flash;
        public Image? img_continueCountDownBar;
        public Image? img_vibrationLine;
        public Image? img_soundWaves;
    }

    public sealed class Sliders
    {
        public Slider? sld_vibration;
        public Slider? sld_sound;
    }

    public sealed class Panels
    {
        public SceneObject? pnl_menu;
        public SceneObject? pnl_restart;
        public SceneObject? pnl_continue;
        public SceneObject? pnl_rate;
        public SceneObject? pnl_gameEnd;
        public SceneObject? pnl_inGame;
        public SceneObject? pnl_settings;
        public SceneObject? pnl_touch;
        public SceneObject? pnl_levelComp;
    }
}
