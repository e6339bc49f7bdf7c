/*
 * Declares the `level` command: the constructor hangs one subcommand per verb on it, five built by
 * methods here and three by command classes of their own. Each of those methods creates its
 * options, adds them to a command, and binds an action that later reads the same option objects
 * out of the parse result and hands plain values to the class doing the work. The option objects
 * are therefore the link between declaring and reading: a value can be read only through the
 * instance that was added. Every action set here goes through SetAction, which turns an escaped
 * exception into an error line and an exit code.
 */
using System.CommandLine;
using System.Globalization;

namespace Quorrel;

/// <summary>
/// `level dump|check|view|render|serve|prove|solve|campaign` on the command line; the verbs themselves are in
/// <see cref="LevelTools"/>, <see cref="LevelRender"/>, <see cref="LevelProve"/> and <see cref="LevelCampaign"/>.
/// </summary>
public sealed class LevelCommand : Command
{
    public LevelCommand() : base("level",
        "tools for level authors: build a level text as the game builds it, check a folder of them, watch one in the window, draw them as pictures, "
        + "serve them to the game, let the autopilot show that they can be completed, one by one or through the level order")
    {
        Add(Dump());
        Add(Check());
        Add(View());
        Add(Render());
        Add(Serve());
        Add(new ProveCommand());
        Add(new SolveCommand());
        Add(new CampaignCommand());
    }

    /// <summary>How the build sees the level: the screen and the seed, and for a dump also the round it is built for.</summary>
    private sealed class BuildOptions
    {
        /// <summary>
        /// Read once for the defaults of both options, so the command line and a LevelBuildOptions
        /// made in code start from the same screen and seed. It has to be static, because the field
        /// initialisers below use it and those cannot refer to instance members.
        /// </summary>
        private static readonly LevelBuildOptions Defaults = new();

        private readonly Option<PixelSize> _screen = OptionKinds.Size("--screen", "the screen size that the game sees", Defaults.Screen);
        private readonly Option<int> _seed = OptionKinds.WholeNumber("--seed", "seed the random numbers", int.MinValue, Defaults.Seed);
        /// <summary>
        /// Both stay null when the command was built without the round options; Read relies on that
        /// to know that they were never added.
        /// </summary>
        private readonly Option<int?>? _continueLine, _bestHeight;

        /// <summary>
        /// Constructing this changes the command: it adds the options to it, so it must happen
        /// before parsing, and the instance has to be kept for Read. With round false, `level check
        /// DIR --best-height 5` is a parse error, since the option does not exist there.
        /// </summary>
        public BuildOptions(Command command, bool round)
        {
            command.Add(_screen);
            if (round)
            {
                _continueLine = OptionKinds.OptionalWholeNumber("--continue-line", "build for a continue of an attempt that ended at this game-over line", 0);
                _bestHeight = OptionKinds.OptionalWholeNumber("--best-height", "the best progress in rows that the build sees", 0);
                command.Add(_continueLine);
                command.Add(_bestHeight);
            }
            command.Add(_seed);
        }

        public LevelBuildOptions Read(ParseResult result) => new()
        {
            Screen = result.GetValue(_screen),
            Seed = result.GetValue(_seed),
            ContinueLine = _continueLine == null ? null : result.GetValue(_continueLine),
            BestHeight = _bestHeight == null ? null : result.GetValue(_bestHeight),
        };
    }

    private static Command Dump() =>
        Build("dump", "builds the text headless and prints the layout, every object and the build's log as JSON",
            new Argument<string>("file") { Description = "the level text" }, round: true, LevelTools.Dump);

    private static Command Check() =>
        Build("check", "builds every level text (*.txt) and lists those that stop at a failure report; exit code 1 when one does",
            new Argument<string>("folder or file") { Description = "a folder of level texts (*.txt), or one of them" }, round: false, LevelTools.Check);

    /// <summary>A verb that builds what its one argument names, with the build options.</summary>
    private static Command Build(string name, string description, Argument<string> target, bool round,
        Func<string, LevelBuildOptions, TextWriter, TextWriter, int> run)
    {
        // The argument is added first and the build options after it. Nothing is read until the
        // action runs, so the closure below can hold both the argument and the options. The
        // null-forgiving mark on the target holds because a missing argument is a parse error,
        // which keeps the action from running.
        var command = new Command(name, description) { target };
        var build = new BuildOptions(command, round);
        SetAction(command, result => run(result.GetValue(target)!, build.Read(result), result.Output(), result.Error()));
        return command;
    }

    private static Command View()
    {
        var defaults = new LevelView.Options();
        var file = new Argument<string>("file") { Description = "the level text" };
        var size = OptionKinds.Size("--size", "window size in pixels", defaults.WindowSize);
        // The value stays null when the option is absent, so the view can tell "not given" from a
        // chosen speed. AllowDecimalPoint alone refuses signs, exponents and spaces, so "2.5" and
        // "0" pass while "-1" and "1e1" fail, and no lower bound needs testing. The invariant
        // culture makes the dot the separator on every machine, so "2,5" fails. IsFinite is needed
        // because TryParse accepts words such as "NaN" whatever the style.
        var speed = OptionKinds.Value<float?>("--speed", "F", $"the view's speed factor (default: the first level cycle's, else {LevelView.DefaultSpeed})", null,
            text => float.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f) && f <= 100
                ? f
                : OptionKinds.Fail<float?>($"--speed: \"{text}\" is not a speed factor from 0 to 100 (a level plays at 2.5 and more)"));
        var seed = OptionKinds.WholeNumber("--seed", "seed the random numbers", int.MinValue, defaults.Seed);
        var frames = OptionKinds.OptionalWholeNumber("--frames", "stop after N frames (default: when the window is closed)", 1);
        var screenshot = OptionKinds.File("--screenshot", "save the last frame as a PNG before exit");
        var command = new Command("view",
            "opens the window on the level with the view scrolling at a level's speed: Space pauses, Up/Down move one row, Left/Right ten rows, "
            + "the mouse wheel two rows a notch, Home goes back to the start")
        {
            file, size, speed, seed, frames, screenshot,
        };
        SetAction(command, result => LevelView.Run(new LevelView.Options
        {
            File = result.GetValue(file)!,
            WindowSize = result.GetValue(size),
            Speed = result.GetValue(speed),
            Seed = result.GetValue(seed),
            Frames = result.GetValue(frames),
            ScreenshotFile = result.GetValue(screenshot),
        }, result.Error()));
        return command;
    }

    private static Command Render()
    {
        var target = new Argument<string>("file or folder") { Description = "a level text (with --out), or a folder of them (with --sheet)" };
        var outFile = OptionKinds.OutputFile("--out", "draw the level text from above into this PNG: the start at the bottom, the finish at the top");
        var sheet = OptionKinds.OutputFile("--sheet",
            "draw every level text of the folder into this PNG, side by side in the order the game plays them, then the texts the order does not name");
        // The test takes 256 itself but not 0, and NaN fails it too, since every comparison with
        // NaN is false.
        var scale = OptionKinds.Number("--scale", "pixels a world unit (a lane is 1.07 units); in a sheet the most the strips get",
            LevelRender.DefaultScale, s => s > 0 && s <= 256, "a number of pixels above 0, at most 256", "PX");
        var low = OptionKinds.Flag("--low", "a sheet of the low-end variants lNNN.txt; a file without one shows its high-end text, which such a device plays");
        var command = new Command("render",
            "builds level texts headless as the game does and draws what was built from above as a PNG: one text with --out, a folder as a sheet with --sheet; "
            + "exit code 1 when a text stops at a failure report (the picture shows what was built before it)")
        {
            target, outFile, sheet, scale, low,
        };
        // Made after the command's own options are in place, so --screen and --seed come last; the
        // round options are left out.
        var build = new BuildOptions(command, round: false);
        command.Validators.Add(result =>
        {
            // Whether each is given; their values may be the ones in error.
            bool one = result.GetResult(outFile) != null, many = result.GetResult(sheet) != null;
            // The chain adds one error at most. Both outputs give the first, neither gives the
            // second, and `--out a.png --low` gives the third, while `--sheet a.png --low` passes.
            // An error added here makes the parse fail, so the action below does not run.
            if (one && many) result.AddError("--out and --sheet do not go together: --out draws one level text, --sheet a folder of them");
            else if (!one && !many) result.AddError("say where the picture goes: --out FILE for a level text, --sheet FILE for a folder");
            else if (one && result.GetResult(low) != null) result.AddError("--low goes with --sheet: it picks which texts of a folder are drawn");
        });
        // The validator has run by now, so exactly one of OutFile and SheetFile was given on the
        // command line; a change to its rules changes what LevelRender.Run can be handed.
        SetAction(command, result => LevelRender.Run(new RenderRequest
        {
            Target = result.GetValue(target)!,
            OutFile = result.GetValue(outFile),
            SheetFile = result.GetValue(sheet),
            Scale = result.GetValue(scale),
            Low = result.GetValue(low),
            Build = build.Read(result),
        }, result.Output(), result.Error()));
        return command;
    }

    private static Command Serve()
    {
        var folder = new Argument<string>("folder") { Description = "the folder of the level texts" };
        // NumberStyles.None takes digits only, so "-1" and "+80" fail without a test for
        // negatives. "70000" parses but exceeds the bound, and "99999999999" overflows int, which
        // makes TryParse return false; both end in the same message.
        var port = OptionKinds.Value("--port", "N", "the port on 127.0.0.1; 0 picks a free one", LevelServer.DefaultPort,
            text => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p <= 65535
                ? p
                : OptionKinds.Fail<int>($"--port: \"{text}\" is not a port from 0 to 65535 (0 picks a free one)"));
        var command = new Command("serve",
            "answers the level test mode's downloads from the folder on 127.0.0.1: /brelvik/levels/_NNN.csv is FOLDER/_NNN.txt, else FOLDER/_NNN.csv; Ctrl+C stops")
        {
            folder, port,
        };
        SetAction(command, result => LevelServer.RunUntilInterrupted(result.GetValue(folder)!, result.GetValue(port), result.Output(), result.Error()));
        return command;
    }

    /// <summary>
    /// Runs the verb; an exception is the game scene failing to build levels at all (a level text's own faults end
    /// up in the reports instead), exit code 1.
    /// </summary>
    internal static void SetAction(Command command, Func<ParseResult, int> run) => command.SetAction(result =>
    {
        // The try also covers the reading of option values, since the callers do that inside the
        // function they pass as run.
        try { return run(result); }
        catch (Exception e)
        {
            // Written to the error writer, so it does not mix with what a verb such as `dump`
            // prints to its output. It gives the exception's type and message, without a stack
            // trace.
            result.Error().WriteLine($"quorrel: level {command.Name} failed: {e.GetType().Name}: {e.Message}");
            return LevelTools.ExitFailed;
        }
    });
}
