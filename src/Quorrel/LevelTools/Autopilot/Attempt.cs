using System.Globalization;
using System.Text;
using Quorrel.Engine;
using Quorrel.Game;
using Quorrel.Game.Scenes;

namespace Quorrel;

/// <summary>How an attempt ended.</summary>
public enum AttemptEnd { Completed, Enemy, Hole, Border, Stuck, Failed }

/// <summary>One attempt at a level: what ended it, when, and the input that played it.</summary>
public sealed record AttemptResult(AttemptEnd End, int Frame, int FramesOfPlay, float ClosestCall, string Script, string? Error)
{
    /// <summary>The pilot's decision the attempt ended in.</summary>
    public int Decision => FramesOfPlay / Pilot.DecisionFrames;

    /// <summary>The narrowest safe passage the pilot met, in world units.</summary>
    public float NarrowestPassage { get; init; } = float.PositiveInfinity;

    /// <summary>
    /// Frames of play when the ball last got further: where the attempt was lost. A ball held at a wall ends its
    /// round seconds later, when the view has pushed it out behind.
    /// </summary>
    public int LostAt { get; init; } = FramesOfPlay;
}

/// <summary>
/// Plays a level text once from a fresh start of the game scene, headless, as a run of the program does with
/// <c>--scene Game --level FILE</c> and a fresh preference file: the same engine, the same seed, the same frames.
/// The input of each frame comes from a <see cref="Pilot"/>, or from a script when an attempt is replayed.
/// </summary>
public static class Attempt
{
    /// <summary>Longest attempt, in frames: three minutes of play.</summary>
    public const int MaxFrames = 60 * 180;
    /// <summary>Frames of play without forward progress after which the ball counts as stuck.</summary>
    public const int StuckFrames = 60 * 8;

    /// <summary>The preferences a fresh install has at that level number: only the level, unless it is the first.</summary>
    public static void FreshPreferences(PreferenceStore prefs, int levelNumber)
    {
        if (levelNumber != 1) prefs.SetInt(SaveLoadManager.LevelKey, levelNumber);
    }

    /// <summary>The same as a preference file, for a run of the program that must start where an attempt did.</summary>
    public static string PreferencesText(int levelNumber) =>
        levelNumber == 1 ? "{}\n" : string.Create(CultureInfo.InvariantCulture, $"{{\"{SaveLoadManager.LevelKey}\": {levelNumber}}}\n");


    public static AttemptResult Play(string text, int levelNumber, int seed, Func<Runtime, Pilot>? pilot, InputScript? script = null)
    {
        ClassState.ResetForNewRun();
        using var engine = new Runtime(new RuntimeOptions { ScreenWidth = 1080, ScreenHeight = 1920, Seed = seed, LogToStandardError = false });
        AttemptEnd? end = null;
        engine.log.LineWritten += line =>
        {
            if (line.Contains(GameManager.LevelCompleteLog, StringComparison.Ordinal)) end ??= AttemptEnd.Completed;
        };
        FreshPreferences(engine.prefs, levelNumber);
        engine.resources.OverrideTexts("Levels/", text);
        GameSetup.RegisterScenes(engine);
        var recorded = new StringBuilder();
        int frame = 0, framesOfPlay = 0, sinceProgress = 0;
        float best = float.NegativeInfinity;
        Pilot? player = null;
        try
        {
            engine.LoadSceneNow(GameScene.Name);
            player = pilot?.Invoke(engine);
            var input = engine.input;
            for (; frame < MaxFrames && end == null; frame++)
            {
                input.BeginFrame();
                bool held = input.pointerHeld;
                var at = input.pointerPosition;
                if (script != null) script.Apply(frame, input);
                else player?.Act();
                Record(recorded, frame, input, held, at);
                engine.RunFrame(HeadlessRunner.FrameTime);
                // The round stops at once when the ball dies (the game-over line comes only after the flash).
                if (!GameManager.isRunning)
                {
                    if (framesOfPlay > 0) end ??= DeathCause();
                    continue;
                }
                framesOfPlay++;
                float y = GameManager.instance?.levelGenerator?.playerController?.transform.position.Y ?? 0;
                if (y > best + 0.05f) { best = y; sinceProgress = 0; }
                else if (++sinceProgress > StuckFrames) end = AttemptEnd.Stuck;
            }
            // The finger leaves the screen after the finish, so that a run of the script (which ends 60 frames
            // after its last line) plays on to the finish and a little beyond.
            if (end == AttemptEnd.Completed) recorded.Append(frame.ToString(CultureInfo.InvariantCulture)).Append(" up\n");
            return new AttemptResult(end ?? AttemptEnd.Stuck, frame, framesOfPlay,
                player?.closestCall ?? float.PositiveInfinity, recorded.ToString(), null)
            {
                NarrowestPassage = player?.narrowestPassage ?? float.PositiveInfinity,
                LostAt = framesOfPlay - sinceProgress,
            };
        }
        catch (Exception e)
        {
            return new AttemptResult(AttemptEnd.Failed, frame, framesOfPlay,
                player?.closestCall ?? float.PositiveInfinity, recorded.ToString(), $"{e.GetType().Name}: {e.Message}");
        }
        finally
        {
            ClassState.ResetForNewRun();
        }
    }

    /// <summary>What the ball was doing when the round ended: in a border zone, in a hole, or else on an enemy.</summary>
    internal static AttemptEnd DeathCause()
    {
        var ball = GameManager.instance?.levelGenerator?.playerController;
        if (ball == null) return AttemptEnd.Enemy;
        var p = ball.transform.position;
        if (MathF.Abs(p.X) > GameScene.FieldHalfWidth) return AttemptEnd.Border;
        // Squeezed through the barrier at the bottom edge of the view: into the zone behind it.
        if (GameManager.instance?.cameraController?.bottomLimit is { } barrier && p.Y < barrier.position.Y) return AttemptEnd.Border;
        if (ball.touchController is { inHole: true }) return AttemptEnd.Hole;
        return AttemptEnd.Enemy;
    }

    // The frame's input as script lines; a replay of them sets the same pointer on the same frames.
    private static void Record(StringBuilder script, int frame, InputState input, bool wasHeld, System.Numerics.Vector3 was)
    {
        var p = input.pointerPosition;
        string f = frame.ToString(CultureInfo.InvariantCulture);
        if (input.pointerHeld && !wasHeld) script.Append(f).Append(" down ").Append(Number(p.X)).Append(' ').Append(Number(p.Y)).Append('\n');
        else if (input.pointerHeld && p != was) script.Append(f).Append(" move ").Append(Number(p.X)).Append(' ').Append(Number(p.Y)).Append('\n');
        else if (!input.pointerHeld && wasHeld) script.Append(f).Append(" up\n");
    }

    private static string Number(float v) => v.ToString("R", CultureInfo.InvariantCulture);
}
