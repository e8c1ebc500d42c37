/*
 * Runs whole scripts through InputScriptRunner and watches them from the game's side. Start parses
 * a script and attaches a runner, Step advances the headless host, and the runner ticks once per
 * frame. Input made in one tick is seen by the game in the next frame, which is why the tests can
 * count frames exactly. Results are read from Input, from the runner's state and failure text, and
 * from the log lines and screenshot paths gathered in lists. Log, Input and SceneManager are
 * static, so Dispose has to undo what a test attached.
 */
using System.Numerics;
using Nimbrel.Engine.Hosting;

namespace Nimbrel.Engine.Tests.Hosting;

/// <summary>The runner inside the headless host: frames of 1/64 s, the host's clock as the script's clock.</summary>
public sealed class InputScriptRunnerTests : IDisposable
{
    /// <summary>
    /// 1/64 is exact in binary, so summed frame times do not drift and 32 frames are exactly 0.5 s.
    /// </summary>
    private const double Frame = 1.0 / 64;
    private readonly HeadlessHost _host = new(new HostOptions { Width = 1280, Height = 720 });
    private readonly List<string> _log = new();
    private readonly List<string> _shots = new();
    private InputScriptRunner? _runner;

    /// <summary>
    /// The host is a field initializer and so already exists when this body runs and creates the
    /// first scene.
    /// </summary>
    public InputScriptRunnerTests()
    {
        Log.WriteToConsole = false;
        Log.Written += OnLog;
        SceneManager.CreateScene("Boot");
    }

    /// <summary>
    /// The runner goes first because disposing it hands input back to the host, which must still be
    /// there. Without the unsubscribe, the static event would keep this instance alive and go on
    /// filling its list.
    /// </summary>
    public void Dispose()
    {
        _runner?.Dispose();
        Log.Written -= OnLog;
        Log.WriteToConsole = true;
        _host.Dispose();
    }

    private void OnLog(LogLevel level, string message) => _log.Add(message);

    /// <summary>
    /// Only the latest runner is kept for Dispose, so a test that starts a second one must dispose
    /// the first itself. The capture callback writes no file; it notes the path and returns the
    /// outcome the test chose.
    /// </summary>
    private InputScriptRunner Start(string text, bool captureSucceeds = true)
    {
        _runner = new InputScriptRunner(InputScript.Parse(text, "road"), "/tmp/out", () => Time.UnscaledTime, path =>
        {
            _shots.Add(path);
            return captureSucceeds;
        });
        return _runner;
    }

    private void Step(int frames = 1) => _host.StepFrames(frames, Frame);

    [Fact]
    public void AResizeSizesTheWindowAndLaterPointsFollowTheNewSize()
    {
        Start("resize 1920 1080\nclick 960 540");
        Step(6);

        Assert.Equal((1920, 1080, false), ((FixedScreen)_host.Screen).LastResolution);
        // At 1920 x 1080 design units equal pixels. Had the old 1280 x 720 size been used, the
        // pointer would be at (640, 360).
        Assert.Equal(new Vector2(960, 540), Input.PointerPosition);
    }

    [Fact]
    public void ScriptedPointerAndKeysReachTheGameAsRealInputDoes()
    {
        Start("click 960 540\nkey Q\ntype \"名前a\"\ndrag 0 0 1920 1080 0.25\nkey-hold Left\nkey-release Left\npress 0 0\nrelease 960 540");
        var frames = new List<string>();
        // The script needs 30 frames up to the last one checked; the few more let it reach
        // Finished.
        for (var i = 0; i < 34; i++)
        {
            Step();
            var touch = Input.TryGetPrimary(out var t) ? $"{t.Phase}@{t.Position.X},{t.Position.Y}" : "-";
            var keys = (Input.GetKeyDown(Key.Q) ? "Qdown " : string.Empty) + (Input.GetKeyUp(Key.Q) ? "Qup " : string.Empty)
                + (Input.GetKey(Key.Left) ? "Left " : string.Empty) + new string(Input.TypedText.ToArray());
            frames.Add((touch + " " + keys).Trim());
        }

        // Tick 1 presses (frame 2 sees it), tick 2 releases; each step begins on the tick after the last one ended.
        Assert.Equal("-", frames[0]);
        Assert.Equal("Began@640,360", frames[1]);
        Assert.Equal("Ended@640,360", frames[2]);
        Assert.Equal("- Qdown", frames[3]);
        Assert.Equal("- Qup", frames[4]);
        Assert.Equal("- 名前a", frames[5]);
        Assert.Equal("Began@0,0", frames[6]);
        var drag = frames.Skip(7).TakeWhile(f => f.StartsWith("Moved", StringComparison.Ordinal)).ToList();
        Assert.Equal(16, drag.Count); // 0.25 s of 1/64 s frames
        Assert.Equal("Moved@1280,720", drag[^1]);
        var afterDrag = 7 + drag.Count;
        Assert.Equal("Ended@1280,720", frames[afterDrag]);
        Assert.Equal("- Left", frames[afterDrag + 1]);
        Assert.Equal("-", frames[afterDrag + 2]);
        // A release at another point first moves the pointer there and lifts it one frame later,
        // so the game sees a Moved before the Ended.
        Assert.Equal(["Began@0,0", "Moved@640,360", "Ended@640,360", "-"], frames.Skip(afterDrag + 3).Take(4));
        Assert.Equal(InputScriptState.Finished, _runner!.State);
    }

    [Fact]
    public void AKeyWaitingOnAGameValueGoesDownInTheFrameAfterTheValueIsReachedAndLogsIt()
    {
        var clock = 0.0;
        var reads = 0;
        Start("wait-probe music-time >= 0.1 5\nkey Q\nwait-probe music-time > 99 0.2");
        Step(3);
        Assert.Equal(0, reads); // nothing provides the value yet: the script waits without failing

        // Register returns a disposable, and leaving the using block removes the probe, which is
        // checked afterwards.
        using (ScriptProbes.Register("music-time", () =>
        {
            reads++;
            return clock;
        }))
        {
            var qDownAt = -1.0;
            for (var i = 0; i < 20 && qDownAt < 0; i++)
            {
                // The value moves before the frame runs, so the runner's tick in that frame
                // already reads the new one.
                clock += Frame;
                Step();
                if (Input.GetKeyDown(Key.Q))
                {
                    qDownAt = clock;
                }
            }

            // The tick of the frame where the clock passed 0.1 presses the key; the next frame sees it down.
            Assert.Equal(Frame * 8, qDownAt, 6);
            // 6/64 = 0.094 falls short and 7/64 = 0.109 reaches the limit, so the key is pressed
            // there and seen down at 8/64.
            Assert.Contains(_log, l => l == "[script] key Q down at music-time 0.109");
            // The clock now stands still while 20 frames, 0.31 s, outlast the 0.2 s timeout. This
            // happens with the probe still registered, so the failure is about the value and not a
            // missing probe.
            Step(20);
        }

        Assert.False(ScriptProbes.IsRegistered("music-time"));
        Assert.Equal(InputScriptState.Failed, _runner!.State);
        Assert.Contains("did not reach 99", _runner.Failure);
    }

    [Fact]
    public void TheHostsOwnDevicesStillWorkAroundTheScript()
    {
        // A long wait keeps the script running without any input of its own. Host positions are
        // already window pixels and arrive unscaled.
        Start("wait 10");
        _host.Input.Press(0, new Vector2(5, 6));
        _host.Input.SetKey(Key.Space, true);
        _host.Input.Type("x");
        Step();
        Assert.Equal(new Vector2(5, 6), Input.GetTouch(0).Position);
        Assert.True(Input.GetKeyDown(Key.Space));
        Assert.Equal(['x'], Input.TypedText);
    }

    [Fact]
    public void WhileTheScriptHoldsThePointerItStandsForTheMouse()
    {
        Start("press 960 540\nwait 10");
        _host.Input.Press(0, new Vector2(5, 6));
        _host.Input.Press(1, new Vector2(7, 8));
        // Two frames are needed because the scripted press is made in the first and seen in the
        // second. It replaces the host's pointer 0, while pointer 1 passes through.
        Step(2);
        Assert.Equal([new Vector2(640, 360), new Vector2(7, 8)], Input.AllTouches.Select(t => t.Position));
    }

    [Fact]
    public void WaitsLastAsLongAsAskedAndTheNextStepBeginsOnTheFollowingFrame()
    {
        Start("wait 0.5\nmark half");
        var frames = 0;
        // The cap of 100 frames ends the loop if the marker is never logged, and the count below
        // then fails.
        while (!_log.Any(l => l.StartsWith("[mark] half", StringComparison.Ordinal)) && frames < 100)
        {
            Step();
            frames++;
        }

        // Begins on frame 1; 0.5 s = 32 frames later it ends; the marker runs on the frame after.
        Assert.Equal(34, frames);
        // The log time is 33/64 = 0.516 s: one frame to begin and 32 to wait.
        Assert.Contains(_log, l => l.StartsWith("[script] 0.516 s line 1: wait 0.5 (after 0.500 s)", StringComparison.Ordinal));
    }

    [Fact]
    public void ASceneWaitEndsWhenTheSceneIsActiveAndFailsAtItsTimeout()
    {
        var runner = Start("wait-scene Title 1\nwait-scene Home 0.5\nquit 0");
        Step(10);
        Assert.Equal(1, runner.CurrentStep!.Line);
        // The wait looks at the active scene, so the test activates the scene as well as creating
        // it.
        var title = SceneManager.CreateScene("Title");
        SceneManager.SetActiveScene(title);
        Step();
        Assert.Equal(2, runner.CurrentStep!.Line);
        // 32 frames are exactly the 0.5 s allowed, and the script is still running; one more frame
        // takes it past the limit. The final quit 0 is not reached, so the exit code is the
        // failure status.
        Step(32);
        Assert.Equal(InputScriptState.Running, runner.State);
        Step();
        Assert.Equal(InputScriptState.Failed, runner.State);
        Assert.Equal(InputScriptRunner.FailureStatus, runner.ExitCode);
        Assert.True(Application.IsQuitting);
        Assert.Equal("line 2 (wait-scene Home 0.5): the scene \"Home\" did not become active within 0.5 s (the active scene is Title)", runner.Failure);
        Assert.Contains(_log, l => l.Contains("FAILED road line 2", StringComparison.Ordinal));
    }

    [Fact]
    public void ATextWaitSeesWhatAFrameDrawsEveryLineInOneFrameAndThenStopsRecording()
    {
        var runner = Start("wait-text \"同意する\"\nwait-text \"一行目\\n二行目\" 1");
        var text = new GameObject("Text", rect: true).AddComponent<UIText>();
        Step(3);
        Assert.Equal(1, runner.CurrentStep!.Line);
        // The wanted text is only the end of what is drawn, so part of a line is enough.
        text.Text = "利用規約に同意する";
        Step();
        Assert.Equal(2, runner.CurrentStep!.Line);
        text.Text = "一行目";
        // One of the two wanted lines does not satisfy the wait, and five frames, 0.08 s, stay
        // well inside its 1 s timeout.
        Step(5);
        Assert.Equal(2, runner.CurrentStep!.Line);
        text.Text = "一行目\n二行目";
        Step();
        Assert.Equal(InputScriptState.Finished, runner.State);
        // With no text wait left, recording is off and the recorded list is empty, so later frames
        // gather no text.
        Assert.False(_host.Renderer.RecordTexts);
        Assert.Empty(_host.Renderer.TextsDrawn);
    }

    [Fact]
    public void ALogWaitTakesLinesInOrderIncludingThoseWrittenBeforeItBegan()
    {
        var runner = Start("wait 0.25\nwait-log \"[ready]\"\nwait-log \"[ready]\" 0.5");
        // Logged during the first wait, before any wait-log has begun. The second step uses this
        // line up, so the third still waits for another.
        Log.Info("[ready] interactive Boot at 0.7 s");
        Step(20);
        Assert.Equal(3, runner.CurrentStep!.Line);
        // Waiting for the task puts the line in the log before the next frame, so the result does
        // not depend on thread timing.
        Task.Run(() => Log.Info("[ready] again, from a worker")).Wait();
        Step();
        Assert.Equal(InputScriptState.Finished, runner.State);
    }

    [Fact]
    public void ScreenshotsGoUnderTheOutputFolderAndAFailedOneFailsTheScript()
    {
        Start("screenshot shots/01.png\nquit 5");
        Step(3);
        Assert.Equal([Path.Combine("/tmp/out", "shots", "01.png")], _shots);
        Assert.Equal(InputScriptState.Quit, _runner!.State);
        // Complete returns the status the script quit with, here 5, once it has ended by itself.
        Assert.Equal(5, _runner.Complete());
        _runner.Dispose();

        var failing = Start("screenshot 02.png\nquit 0", captureSucceeds: false);
        Step(3);
        Assert.Equal(InputScriptState.Failed, failing.State);
        Assert.Contains("could not be written", failing.Failure);
    }

    [Fact]
    public void AGameThatEndsBeforeTheScriptFailsItAndTheScriptLetsGoOfItsInputWhenItEnds()
    {
        var runner = Start("press 100 100\nkey-hold Space\nwait 60");
        Step(4);
        Assert.True(Input.GetKey(Key.Space));
        // Completing with wait 60 still pending counts as a failure, not as an early success.
        Assert.Equal(InputScriptRunner.FailureStatus, runner.Complete());
        Assert.Contains("the game ended before the step was done", runner.Failure);
        // The script still held the pointer and the key, and ending it has to release both or they
        // would stay down for the game.
        Step(2);
        Assert.False(Input.GetKey(Key.Space));
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void DisposingTheRunnerGivesTheEngineBackTheHostsInput()
    {
        Start("wait 1").Dispose();
        // Starting a runner puts its own backend in place of the host's, so disposal must restore
        // the very same object.
        Assert.Same(_host.Input, Input.Backend);
    }
}
