using System.Numerics;
using Quorrel.Engine;
using Quorrel.Game;

namespace Quorrel;

/// <summary>What a campaign plays: where in the level order it starts and stops, on which device class, how long it tries.</summary>
public sealed record CampaignOptions
{
    public const int DefaultAttempts = 100;

    /// <summary>The first position of the level order played: the saved level number the fresh store starts with.</summary>
    public int From { get; init; } = 1;
    /// <summary>The last position played; null for the end of the order.</summary>
    public int? To { get; init; }
    /// <summary>A low-end device ("highEnd" 0): the lNNN texts play where there are any.</summary>
    public bool LowEnd { get; init; }
    public int Seed { get; init; }
    /// <summary>Attempts at one position after which the campaign gives up on it.</summary>
    public int Attempts { get; init; } = DefaultAttempts;
}

/// <summary>One position of the level order as the campaign played it.</summary>
public sealed record PositionResult
{
    public int Position { get; init; }
    /// <summary>The level file number the order names at this position ("700").</summary>
    public required string Entry { get; init; }
    /// <summary>The file the game loaded for the last attempt ("_700.txt"), null when it found none.</summary>
    public string? File { get; init; }
    /// <summary>The level builder's level number after that build: another than <see cref="Entry"/> after a fallback.</summary>
    public string? LevelNumber { get; init; }
    public bool Fallback => LevelNumber != null && LevelNumber != Entry;
    public bool Won { get; init; }
    public int Attempts { get; init; }
    public int EnemyDeaths { get; init; }
    public int HoleDeaths { get; init; }
    public int BorderDeaths { get; init; }
    /// <summary>Game seconds of the winning attempt, from the press that started it to the finish.</summary>
    public double? WinSeconds { get; init; }
    /// <summary>Game seconds spent on the position, from its first menu to the next one: every attempt, offer and panel.</summary>
    public double TotalSeconds { get; init; }
    /// <summary>Why the position was not completed.</summary>
    public string? Failure { get; init; }
}

/// <summary>
/// The autopilot plays the real game through the level order in one session, as a player does: a fresh preference
/// store, the loading scene, the start menu (a press on the field starts the round), each level, the level-complete
/// panel, the next level. A death leads through the game's own panels: it declines the continue offer (quicker than
/// letting the ten seconds run out), takes the restart, and plays the level again with other choices, searched as
/// <see cref="LevelProver"/> searches them (<see cref="ChoiceSearch"/>). A position it gives up on ends the campaign,
/// since a player cannot skip a level. The host is the quiet one of headless runs: no ad shows.
///
/// The search runs in the session rather than on fresh engines whose winning run would then steer the session: the
/// session after a death is not the fresh start a proof replays (the random draws have moved on, the physics steps
/// fall differently against the frames, the score is another), so a proof's winning choices need not win there,
/// while every attempt made here is one the real game played.
/// </summary>
public static class Campaign
{
    /// <summary>Game seconds the session may spend between two attempts (offers, panels, the next level's menu).</summary>
    public const float IdleSeconds = 60;
    /// <summary>Game seconds after the press on the field by which the round must have started.</summary>
    public const float StartSeconds = 5;

    /// <summary>Plays the positions; <paramref name="played"/> hears each as soon as it is over.</summary>
    public static IReadOnlyList<PositionResult> Play(LevelFolder folder, CampaignOptions options, Action<PositionResult>? played = null)
    {
        ClassState.ResetForNewRun();
        try
        {
            using var engine = new Runtime(new RuntimeOptions { ScreenWidth = 1080, ScreenHeight = 1920, Seed = options.Seed, LogToStandardError = false });
            return new Session(engine, folder, options, played).Run();
        }
        finally
        {
            ClassState.ResetForNewRun();
        }
    }

    /// <summary>The level order of a fresh store, cut as the game cuts it: position N plays entry N − 1.</summary>
    public static string[] Order => SaveLoadManager.DefaultLevelOrder.TrimSplit(',');

    private sealed class Position(int number, string entry, int startFrame)
    {
        public readonly int number = number;
        public readonly string entry = entry;
        public readonly int startFrame = startFrame;
        public readonly ChoiceSearch search = new();
        public string? file, levelNumber;
        public int attempts, enemy, hole, border;
        public int? winFrames;
    }

    private sealed class Session
    {
        private readonly Runtime _engine;
        private readonly LevelFolder _folder;
        private readonly CampaignOptions _options;
        private readonly Action<PositionResult>? _played;
        private readonly List<PositionResult> _results = new();
        private readonly int _to;
        private Position? _current;
        private int _next;
        private Pilot? _pilot;
        private bool _started, _completed, _finished;
        private int _frame, _framesOfPlay, _sinceProgress, _pressFrame, _idleSince;
        private float _best;

        public Session(Runtime engine, LevelFolder folder, CampaignOptions options, Action<PositionResult>? played)
        {
            _engine = engine;
            _folder = folder;
            _options = options;
            _played = played;
            _to = options.To ?? Order.Length;
            _next = options.From;
        }

        public IReadOnlyList<PositionResult> Run()
        {
            Attempt.FreshPreferences(_engine.prefs, _options.From);
            SaveLoadManager.setHighEndDevice(_options.LowEnd ? 0 : 1);
            _folder.ForgetLastFound();
            _engine.resources.OverrideTexts("Levels/", _folder.Find);
            _engine.log.LineWritten += line =>
            {
                if (line.Contains(GameManager.LevelCompleteLog, StringComparison.Ordinal)) _completed = true;
            };
            GameSetup.RegisterScenes(_engine);
            try
            {
                _engine.LoadSceneNow(GameSetup.FirstScene);
                for (; !_finished; _frame++)
                {
                    _engine.input.BeginFrame();
                    Act();
                    if (_finished) break;
                    _engine.RunFrame(HeadlessRunner.FrameTime);
                    Observe();
                }
            }
            catch (Exception e)
            {
                Fail($"the game failed: {e.GetType().Name}: {e.Message}");
            }
            return _results;
        }

        private void Act()
        {
            if (_pilot != null)
            {
                _pilot.Act();
                return;
            }
            var input = _engine.input;
            // The finger leaves the screen between rounds; a tap is a press on one frame and this on the next.
            if (input.pointerHeld)
            {
                input.PointerUp();
                return;
            }
            if (FieldReady())
            {
                BeginAttempt();
                _pilot?.Act();
                return;
            }
            if (ControlToTap() is { } point) input.PointerDown(point.X, point.Y);
            else if (_frame - _idleSince > IdleSeconds * 60)
                Fail($"the game did not come back to the start menu within {IdleSeconds:0} s{OpenPanels()}");
        }

        private void Observe()
        {
            if (_pilot == null || _current == null) return;
            if (GameManager.isRunning)
            {
                _started = true;
                _framesOfPlay++;
                float y = GameManager.instance?.levelGenerator?.playerController?.transform.position.Y ?? 0;
                if (y > _best + 0.05f) { _best = y; _sinceProgress = 0; }
                else if (++_sinceProgress > Attempt.StuckFrames) Fail($"stuck: the ball got no further for {Attempt.StuckFrames / 60} s");
                else if (_framesOfPlay > Attempt.MaxFrames) Fail($"an attempt ran {Attempt.MaxFrames / 60} s without an end");
                return;
            }
            if (!_started)
            {
                if (_frame - _pressFrame > StartSeconds * 60) Fail($"the press on the field did not start the round within {StartSeconds:0} s");
                return;
            }

            // The round has stopped: at the finish, or on a death.
            _pilot = null;
            _idleSince = _frame;
            var at = _current;
            if (_completed)
            {
                at.winFrames = _framesOfPlay;
                return;
            }
            var end = Attempt.DeathCause();
            switch (end)
            {
                case AttemptEnd.Hole: at.hole++; break;
                case AttemptEnd.Border: at.border++; break;
                default: at.enemy++; break;
            }
            string? why = at.search.AfterDeath(_framesOfPlay - _sinceProgress, end);
            if (why == null && at.attempts >= _options.Attempts) why = $"the budget of {_options.Attempts} attempts is spent";
            if (why != null) Fail(why);
        }

        /// <summary>The start menu waits for a press: the field takes a press where the pilot puts its finger down.</summary>
        private bool FieldReady()
        {
            if (GameManager.isRunning || GameManager.instance is not { isDestroyed: false } gm) return false;
            var touch = gm.uiManager?.panels.pnl_touch;
            if (touch == null || !touch.activeInHierarchy) return false;
            // The scene's first build comes with its first frame, after the menu is already there.
            if (gm.levelGenerator is not { levelNumber.Length: > 0, playerController.touchController.enabled: true }) return false;
            var hit = _engine.ui.Raycast(Pilot.PressPoint(_engine.screen.width, _engine.screen.height));
            return hit != null && hit.gameObject == touch;
        }

        private void BeginAttempt()
        {
            var generator = GameManager.instance!.levelGenerator!;
            int level = SaveLoadManager.getLevel();
            if (_current != null && level != _current.number)
            {
                if (_current.winFrames == null)
                {
                    Fail($"the game went on to level {level} without completing this one");
                    return;
                }
                Close(_current, null);
                _current = null;
            }
            if (_current == null)
            {
                if (level > _to)
                {
                    _finished = true;
                    return;
                }
                var order = generator.levelOrder;
                string entry = order.Length == 0 ? "" : order[(level - 1) % order.Length];
                _current = new Position(level, entry.Length == 0 ? LevelGenerator.FirstFallbackLevel.ToString(System.Globalization.CultureInfo.InvariantCulture) : entry, _frame);
                if (level != _next)
                {
                    Fail($"the game plays level {level} where level {_next} was due");
                    return;
                }
                _next = level + 1;
            }
            else if (_current.winFrames != null)
            {
                Fail("the game plays the level again after completing it");
                return;
            }

            // Each build takes its text anew (a fallback draws again), so the file is read at every attempt.
            _current.levelNumber = generator.levelNumber;
            _current.file = _folder.lastFound is { } name ? name + ".txt" : null;
            _folder.ForgetLastFound();
            if (_current.file == null)
            {
                Fail($"the game found no text for file {_current.entry}, nor one of {LevelGenerator.FirstFallbackLevel} to {LevelGenerator.LastFallbackLevel} to stand in");
                return;
            }
            _current.attempts++;
            _pilot = new Pilot(_engine, _current.search.Leaning());
            _started = _completed = false;
            _framesOfPlay = _sinceProgress = 0;
            _best = float.NegativeInfinity;
            _pressFrame = _frame;
        }

        /// <summary>The centre of a control on an open panel that takes a press there now, or null.</summary>
        private Vector2? ControlToTap()
        {
            if (GameManager.instance is not { isDestroyed: false, uiManager: { } ui }) return null;
            foreach (var button in Controls(ui))
            {
                if (button == null || button.isDestroyed || !button.IsInteractable()) continue;
                if (button.GetComponent<RectTransform>() is not { } rt) continue;
                var r = rt.GetScreenRect();
                var centre = new Vector2(r.x + r.width / 2, r.y + r.height / 2);
                if (_engine.ui.Raycast(centre) is { } hit && Within(hit.transform, button.transform)) return centre;
            }
            return null;
        }

        // What a player taps between rounds: no to the continue offer, the restart panel, the rating prompt's
        // close button, the end-of-game panel's button.
        private static IEnumerable<Button?> Controls(UIManager ui)
        {
            yield return ui.btns.btn_noThanks;
            yield return ui.panels.pnl_restart?.GetComponent<Button>();
            yield return Named(ui.panels.pnl_rate, "Close Button");
            yield return Named(ui.panels.pnl_gameEnd, "Next Round Button");
        }

        private static Button? Named(SceneObject? panel, string name) =>
            panel?.GetComponentsInChildren<Button>(includeInactive: true).FirstOrDefault(b => b.gameObject.name == name);

        private static bool Within(Transform t, Transform ancestor)
        {
            for (Transform? p = t; p != null; p = p.parent)
                if (p == ancestor) return true;
            return false;
        }

        private string OpenPanels()
        {
            if (GameManager.instance is not { isDestroyed: false, uiManager: { } ui }) return " (the game scene did not start)";
            var open = RoundSection.Panels(ui.panels).OfType<System.Text.Json.Nodes.JsonObject>()
                .Where(p => p["open"]?.GetValue<bool>() == true).Select(p => (string?)p["name"]).ToArray();
            return open.Length == 0 ? " (no panel open)" : $" (open: {string.Join(", ", open)})";
        }

        private void Fail(string why)
        {
            _finished = true;
            if (_current != null) Close(_current, why);
            else
            {
                var order = Order;
                int at = _next;
                Report(new PositionResult { Position = at, Entry = order[(at - 1) % order.Length], Failure = why });
            }
            _current = null;
        }

        private void Close(Position p, string? failure) => Report(new PositionResult
        {
            Position = p.number,
            Entry = p.entry,
            File = p.file,
            LevelNumber = p.levelNumber,
            Won = failure == null && p.winFrames != null,
            Attempts = p.attempts,
            EnemyDeaths = p.enemy,
            HoleDeaths = p.hole,
            BorderDeaths = p.border,
            WinSeconds = p.winFrames is { } f && failure == null ? Math.Round(f / 60.0, 2) : null,
            TotalSeconds = Math.Round((_frame - p.startFrame) / 60.0, 2),
            Failure = failure,
        });

        private void Report(PositionResult row)
        {
            _results.Add(row);
            _played?.Invoke(row);
        }
    }
}
