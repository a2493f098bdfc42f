/*
 * Moves a parsed script forward a little each time AfterFrame is called. Execute handles one
 * command, which may finish at once, set a condition in _waiting or queue actions in _followUps;
 * the next command is read only when neither is outstanding. Follow-ups run one per call, which
 * spreads the press and release of simulated input over separate frames. Bad arguments, missing
 * targets and timeouts are thrown as script exceptions built by Error, and AfterFrame turns them
 * into Failure and the end of the run.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using KitLens.Platform.Hosting;
using KitLens.Platform.Input;
using KitLens.Platform.Mathematics;
using KitLens.Platform.Scene;

namespace KitLens.Platform.Scripting;

/// <summary>
/// Runs a flow script against a running host, one step after each frame. Input is simulated by
/// queueing the same events a person's pointer and keyboard would produce, so it works with and
/// without a window. A failing command ends the run with a message that names the line.
/// </summary>
public sealed class FlowScriptRunner
{
    private readonly GameHost _host;
    private readonly FlowScript _script;
    private readonly Diagnostics.RecentLogLines _lines;
    /// <summary>
    /// Index of the next command; it advances before the command runs.
    /// </summary>
    private int _index;
    private Func<bool>? _waiting;
    private readonly Queue<Action> _followUps = new();

    public FlowScriptRunner(GameHost host, FlowScript script)
    {
        _host = host;
        _script = script;
        // What "expect-log" and "until-log" read; the app's log keeps its recent lines from the start.
        _lines = host.Log.KeepRecentLines();
    }

    public bool IsFinished { get; private set; }

    /// <summary>Why the script failed, naming the line; null while running or after success.</summary>
    public string? Failure { get; private set; }

    /// <summary>True once "quit" ran.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Call after each frame: runs commands until one has to wait for later frames.</summary>
    public void AfterFrame()
    {
        if (IsFinished)
        {
            return;
        }
        // Follow-ups go before waits and commands, and take the whole call. "type" queues two, so
        // its press is sent on one call, the release on the next, the text on the third, and the
        // next command starts on the fourth.
        if (_followUps.Count > 0)
        {
            _followUps.Dequeue()();
            return;
        }
        try
        {
            if (_waiting is not null)
            {
                if (!_waiting())
                {
                    return;
                }
                _waiting = null;
            }
            while (_index < _script.Commands.Count && _waiting is null && _followUps.Count == 0 && !IsFinished)
            {
                FlowCommand command = _script.Commands[_index++];
                Execute(command);
            }
            if (_index >= _script.Commands.Count && _waiting is null && _followUps.Count == 0)
            {
                IsFinished = true;
            }
        }
        catch (FlowScriptException ex)
        {
            Fail(ex.Message);
        }
    }

    private void Fail(string message)
    {
        Failure = message;
        IsFinished = true;
        Engine.Log.Error(message);
    }

    private void Execute(FlowCommand command)
    {
        // No default case: FlowScript.Parse refuses unknown words, and each word it knows has a
        // case here.
        switch (command.Name)
        {
            case "frames":
                // The wait is first tested on the next call, so even "frames 0" ends this call's
                // run of commands.
                long until = Engine.Time.FrameCount + ParseInt(command, 0);
                _waiting = () => Engine.Time.FrameCount >= until;
                break;
            case "seconds":
                double at = Engine.Time.Time + ParseFloat(command, 0);
                // The tolerance absorbs rounding: the float read from "seconds 0.1" is about
                // 0.1000000015, slightly more than a clock at 0.1 would show.
                _waiting = () => Engine.Time.Time >= at - 1e-6;
                break;
            case "call":
                Call(command);
                break;
            case "click":
                Click(command, FindTarget(command, command.Argument(0)));
                break;
            case "type":
                ScreenObject field = FindTarget(command, command.Argument(0));
                Click(command, field);
                string text = command.Rest(1);
                _followUps.Enqueue(() => Engine.Input.Enqueue(new TextInputEvent(text)));
                break;
            case "key":
                (Key key, KeyModifiers modifiers) = ParseKey(command);
                Engine.Input.Enqueue(new KeyEvent(key, true, modifiers));
                _followUps.Enqueue(() => Engine.Input.Enqueue(new KeyEvent(key, false, modifiers)));
                break;
            case "screenshot":
                Screenshot(command);
                break;
            case "expect-log":
                string expected = command.Rest(0);
                if (!_lines.Contains(expected))
                {
                    throw Error(command, $"no log line so far contains \"{expected}\".");
                }
                break;
            case "until-log":
                WaitForLog(command);
                break;
            case "quit":
                QuitRequested = true;
                IsFinished = true;
                break;
        }
    }

    /// <summary>A key name with optional "ctrl+", "shift+" and "alt+" in front: "return", "ctrl+d", "shift+tab".</summary>
    private static (Key Key, KeyModifiers Modifiers) ParseKey(FlowCommand command)
    {
        string[] parts = command.Argument(0).Split('+');
        KeyModifiers modifiers = KeyModifiers.None;
        // All parts but the last are modifiers: "ctrl+shift+d" gives Control and Shift with key D.
        foreach (string part in parts[..^1])
        {
            modifiers |= part.ToLowerInvariant() switch
            {
                "ctrl" or "control" => KeyModifiers.Control,
                "shift" => KeyModifiers.Shift,
                "alt" => KeyModifiers.Alt,
                _ => throw Error(command, $"unknown modifier \"{part}\"."),
            };
        }
        // None is a valid enum name but not a key; a trailing "+" leaves an empty last part, which
        // does not parse either.
        if (!Enum.TryParse(parts[^1], ignoreCase: true, out Key key) || key == Key.None)
        {
            throw Error(command, $"unknown key \"{command.Argument(0)}\".");
        }
        return (key, modifiers);
    }

    private void WaitForLog(FlowCommand command)
    {
        // The last argument is the limit and the rest is the text, so "until-log Server ready 5"
        // waits up to 5 seconds for "Server ready" without quotes.
        float seconds = ParseFloat(command, command.Arguments.Count - 1);
        string wanted = string.Join(' ', command.Arguments.Take(command.Arguments.Count - 1));
        // Measures real time rather than reading Engine.Time as "seconds" does.
        var clock = Stopwatch.StartNew();
        _waiting = () =>
        {
            // The text is tested before the limit, so a line that shows up in the deadline's frame
            // still counts, as does a kept line logged before the command.
            if (_lines.Contains(wanted))
            {
                return true;
            }
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                // Thrown from inside AfterFrame's try, which calls this condition, so it ends the
                // run like any other script error.
                throw Error(command, $"no log line contained \"{wanted}\" within {seconds.ToString(CultureInfo.InvariantCulture)} s.");
            }
            return false;
        };
    }

    private void Screenshot(FlowCommand command)
    {
        string path = ExpandFolders(command.Argument(0));
        try
        {
            _host.SavePng(path);
            Engine.Log.Info($"Screenshot written to {path}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw Error(command, $"cannot write the screenshot: {ex.Message}");
        }
    }

    private static ScreenObject FindTarget(FlowCommand command, string path)
    {
        ScreenObject? target = Engine.Stage.Find(path);
        if (target is null)
        {
            throw Error(command, $"no object at \"{path}\".");
        }
        if (!target.ActiveInHierarchy)
        {
            throw Error(command, $"the object at \"{path}\" is not active.");
        }
        return target;
    }

    private void Click(FlowCommand command, ScreenObject target)
    {
        Vector2 centre = target.Transform.WorldRect().Center;
        // Only the centre has to be on screen, edges included: with a width of 800, an object
        // spanning 700 to 1000 has its centre at 850 and is refused.
        if (centre.X < 0 || centre.Y < 0 || centre.X > Engine.ScreenSize.X || centre.Y > Engine.ScreenSize.Y)
        {
            throw Error(command, $"the object at \"{target.Path}\" is off screen.");
        }
        Engine.Input.Enqueue(new PointerMoveEvent(centre));
        Engine.Input.Enqueue(new PointerButtonEvent(centre, PointerButton.Left, true));
        // Uses the captured centre, so the release lands where the press did even if the object
        // has moved.
        _followUps.Enqueue(() => Engine.Input.Enqueue(new PointerButtonEvent(centre, PointerButton.Left, false)));
    }

    private static void Call(FlowCommand command)
    {
        string target = command.Argument(0);
        // The last dot splits the name, so a full type name works: "Game.Ui.Menu.Open" is method
        // Open on Game.Ui.Menu.
        int dot = target.LastIndexOf('.');
        if (dot <= 0 || dot == target.Length - 1)
        {
            throw Error(command, $"\"{target}\" is not TYPE.METHOD.");
        }
        string typeName = target[..dot];
        string methodName = target[(dot + 1)..];
        // Takes the first match in tree order on an active object. The exact type's name is
        // compared, so a base class name does not match a derived component.
        Component? component = Engine.Stage.FindAll<Component>().Find(c => c.GetType().Name == typeName || c.GetType().FullName == typeName);
        if (component is null)
        {
            throw Error(command, $"no live component of type {typeName}.");
        }
        string[] args = command.Arguments.Skip(1).Select(ExpandFolders).ToArray();
        // Overloads are told apart by argument count alone; parameter types matter only in the
        // conversion below.
        MethodInfo? method = component.GetType()
            .GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .FirstOrDefault(m => m.Name == methodName && m.GetParameters().Length == args.Length);
        if (method is null)
        {
            throw Error(command, $"{typeName} has no public method {methodName} taking {args.Length} argument(s).");
        }
        // Converted before the invoke, so an argument that does not fit is reported and the method
        // never runs.
        object?[] values = method.GetParameters().Select((p, i) => Convert(command, args[i], p.ParameterType)).ToArray();
        try
        {
            object? result = method.Invoke(component, values);
            if (result is System.Collections.IEnumerator routine)
            {
                // A routine runs on as the component's task and the script does not wait for it;
                // other results are dropped.
                component.StartTask(routine);
            }
        }
        catch (TargetInvocationException ex)
        {
            throw Error(command, $"{target} threw {ex.InnerException?.GetType().Name}: {ex.InnerException?.Message}");
        }
    }

    /// <summary>Replaces "${assets}" and "${data}" with the app's read-only assets and persistent data folders.</summary>
    private static string ExpandFolders(string argument)
    {
        if (!argument.Contains("${", StringComparison.Ordinal) || !Engine.HasServices)
        {
            return argument;
        }
        return argument
            .Replace("${assets}", Engine.Services.Application.ReadOnlyAssetsPath, StringComparison.Ordinal)
            .Replace("${data}", Engine.Services.Application.PersistentDataPath, StringComparison.Ordinal);
    }

    private static object? Convert(FlowCommand command, string text, Type type)
    {
        try
        {
            if (type == typeof(string))
            {
                return text;
            }
            if (type == typeof(bool))
            {
                return bool.Parse(text);
            }
            if (type.IsEnum)
            {
                return Enum.Parse(type, text, ignoreCase: true);
            }
            // Invariant culture makes "1.5" mean the same number whatever the machine's regional
            // settings.
            return System.Convert.ChangeType(text, type, CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
            throw Error(command, $"\"{text}\" is not a {type.Name}.");
        }
    }

    private static int ParseInt(FlowCommand command, int index) =>
        int.TryParse(command.Argument(index), NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) && value >= 0
            ? value
            : throw Error(command, $"\"{command.Argument(index)}\" is not a whole number of frames.");

    /// <summary>
    /// Reads a dot as the decimal separator on any machine; NaN parses but fails the comparison
    /// with zero, so it is refused.
    /// </summary>
    private static float ParseFloat(FlowCommand command, int index) =>
        float.TryParse(command.Argument(index), NumberStyles.Float, CultureInfo.InvariantCulture, out float value) && value >= 0
            ? value
            : throw Error(command, $"\"{command.Argument(index)}\" is not a number of seconds.");

    private static FlowScriptException Error(FlowCommand command, string message) => new($"line {command.Line}: {command.Name}: {message}");
}
