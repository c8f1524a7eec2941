using System.Numerics;
using Fivefold.Engine;
using Fivefold.Engine.Rendering;

namespace Zelvan;

/// <summary>
/// Plays a script through the real game: every step goes through the engine's input simulation (the
/// pointer, the back key, typed text) and runs frames of the world, so what a script presses is what a
/// player's mouse would reach. A step that cannot be done stops the run with its line number.
/// </summary>
public sealed class ScriptRunner
{
    /// <summary>Frames a click waits for its button to appear, stop moving into place or be uncovered.</summary>
    public const int CLICK_WAIT_FRAMES = 180;

    /// <summary>Real seconds an operator step may take.</summary>
    private static readonly TimeSpan OperatorTimeout = TimeSpan.FromSeconds(20);

    private readonly World _world;
    private readonly TextWriter _out;
    private ScriptOperator? _operator;

    public ScriptRunner(World world, TextWriter? output = null)
    {
        _world = world;
        _out = output ?? Console.Out;
    }

    /// <summary>Runs the steps in order; 0 when every step was done, 1 when one failed (its line is printed).</summary>
    public int Run(IReadOnlyList<ScriptStep> steps)
    {
        // From here on the script owns the pointer; it starts away from everything.
        _world.Input.Simulate(new Vector2(-10000, -10000), false);
        try
        {
            foreach (var step in steps)
            {
                var failure = Do(step);
                if (failure == null && Closed) failure = "the game closed";
                if (failure != null)
                {
                    _out.WriteLine($"script failed at {step}: {failure}");
                    Log.e($"play script failed at {step}: {failure}");
                    return 1;
                }
            }
            _out.WriteLine($"script done: {steps.Count} steps");
            return 0;
        }
        finally
        {
            _operator?.Dispose();
        }
    }

    private bool Closed => _world.QuitRequested || _world.CloseRequested || _world.Backend.ShouldClose;

    private void Frame() => _world.Step(_world.Backend.NextFrameTime());

    private void Frames(int n)
    {
        for (var i = 0; i < n && !Closed; i++) Frame();
    }

    /// <summary>Does one step; null when done, else why not.</summary>
    private string? Do(ScriptStep step)
    {
        switch (step.Command)
        {
            case ScriptCommand.Wait:
                Frames(step.Frames);
                return null;
            case ScriptCommand.WaitFor:
                for (var i = 0; i <= step.Frames && !Closed; i++)
                {
                    if (ScreenText.Shows(_world, step.Text)) return null;
                    Frame();
                }
                return $"'{step.Text}' did not show within {step.Frames} frames; shown: {ScreenText.Summary(_world)}";
            case ScriptCommand.Click:
                return Click(step, CLICK_WAIT_FRAMES);
            case ScriptCommand.ClickIf:
                // A popup that comes only sometimes (a cash event of a running chain): pressed when it does.
                if (Click(step, step.Frames) != null) _out.WriteLine($"script {step}: no such button, going on");
                return null;
            case ScriptCommand.ClickAt:
                {
                    var p = ToDesign(step.Points[0]);
                    Press(p);
                    return null;
                }
            case ScriptCommand.Drag:
                Drag(step.Points.Select(ToDesign).ToList(), step.Frames);
                return null;
            case ScriptCommand.Type:
                _world.Input.SimulateTyping(step.Text);
                Frame();
                return null;
            case ScriptCommand.Key:
                _world.Input.SimulateKey(step.KeyName!.Value);
                Frame();
                return null;
            case ScriptCommand.Back:
                _world.Input.SimulateBack();
                Frame();
                return null;
            case ScriptCommand.Shot:
                if (_world.Backend.IsHeadless)
                {
                    _out.WriteLine($"script {step}: skipped, there is no window");
                    return null;
                }
                return _world.Backend.SaveScreenshot(step.Text) ? null : $"the picture could not be written to '{step.Text}'";
            case ScriptCommand.Expect:
                return ScreenText.Shows(_world, step.Text) ? null : $"no text on screen shows '{step.Text}'; shown: {ScreenText.Summary(_world)}";
            case ScriptCommand.ExpectNot:
                return ScreenText.Shows(_world, step.Text) ? $"'{step.Text}' is shown" : null;
            case ScriptCommand.Say:
                _out.WriteLine($"script: {step.Text}");
                return null;
            case ScriptCommand.Show:
                {
                    var wanted = ScreenText.Plain(step.Text);
                    var texts = ScreenText.All(_world).Select(s => s.Text).Where(t => t.Contains(wanted, StringComparison.Ordinal)).Distinct();
                    _out.WriteLine($"script: shown with '{wanted}': {string.Join(" | ", texts)}");
                    return null;
                }
            case ScriptCommand.Operator:
                return Operator(step);
            case ScriptCommand.Measure:
                _world.FrameTimes.Restart();
                return null;
            default:
                return $"no such command {step.Command}";
        }
    }

    private string? Click(ScriptStep step, int maxFrames)
    {
        var why = "";
        for (var i = 0; i <= maxFrames && !Closed; i++)
        {
            var targets = ScreenText.Pressable(_world, step.Text, out why);
            if (targets.Count >= step.Index)
            {
                var (target, point) = targets[step.Index - 1];
                // The button must be where it was a frame ago: a click on a popup still sliding in misses.
                Frame();
                var again = ScreenText.Pressable(_world, step.Text, out why);
                if (again.Count >= step.Index && again[step.Index - 1].target == target && Vector2.Distance(again[step.Index - 1].point, point) < 0.5f)
                {
                    Press(point);
                    return null;
                }
                continue;
            }
            if (targets.Count > 0) why = $"only {targets.Count} button(s) show '{step.Text}'";
            Frame();
        }
        return $"{why}; shown: {ScreenText.Summary(_world)}";
    }

    /// <summary>Moves the pointer onto <paramref name="p"/>, presses and releases it, a frame each.</summary>
    private void Press(Vector2 p)
    {
        _world.Input.Simulate(p, false);
        Frame();
        _world.Input.Simulate(p, true);
        Frame();
        _world.Input.Simulate(p, false);
        Frame();
    }

    private void Drag(List<Vector2> points, int framesPerSegment)
    {
        _world.Input.Simulate(points[0], false);
        Frame();
        _world.Input.Simulate(points[0], true);
        Frame();
        for (var s = 1; s < points.Count; s++)
            for (var f = 1; f <= framesPerSegment; f++)
            {
                _world.Input.Simulate(Vector2.Lerp(points[s - 1], points[s], f / (float)framesPerSegment), true);
                Frame();
            }
        _world.Input.Simulate(points[^1], false);
        Frame();
    }

    private string? Operator(ScriptStep step)
    {
        try
        {
            _operator ??= ScriptOperator.ForEmbeddedServer(_world.DataDir);
            var call = Task.Run(() => _operator.RunAsync(step.Words[0], step.Words[1], step.Text));
            var until = DateTime.UtcNow + OperatorTimeout;
            // The game keeps running while the operator works, as it would on a real device.
            while (!call.IsCompleted && DateTime.UtcNow < until && !Closed)
            {
                Frame();
#pragma warning disable RS0030 // a headless script has no frame pacing of its own: a millisecond keeps it from spinning while the operator API answers
                if (_world.Backend.IsHeadless) Thread.Sleep(1);
#pragma warning restore RS0030
            }
            if (!call.IsCompleted) return "the operator API did not answer in time";
#pragma warning disable RS0030 // the call has completed (checked just above): this reads its answer or its exception
            _out.WriteLine($"script: operator: {call.GetAwaiter().GetResult()}");
#pragma warning restore RS0030
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or HttpRequestException or IOException or TaskCanceledException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>A point given from the top-left corner of the 1080 x 1920 design area, in design space (centre origin, y up).</summary>
    public static Vector2 ToDesign(Vector2 fromTopLeft) =>
        new(fromTopLeft.X - DesignSize.Width / 2f, DesignSize.Height / 2f - fromTopLeft.Y);
}
