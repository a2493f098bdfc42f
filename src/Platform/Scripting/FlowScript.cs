using System.Text;

namespace KitLens.Platform.Scripting;

/// <summary>
/// A flow script: one command a line, blank lines and lines starting with '#' ignored.
/// Arguments are split on spaces; double quotes keep spaces inside one argument.
/// Commands: frames N, seconds S, call TYPE.METHOD [ARG ...], click PATH, type PATH TEXT, key NAME,
/// screenshot FILE, expect-log TEXT, until-log TEXT SECONDS, quit. Arguments of "call" may name the app's folders
/// as "${assets}" (read-only assets) and "${data}" (persistent data).
/// </summary>
public sealed class FlowScript
{
    private static readonly Dictionary<string, (int Min, int Max)> Arity = new()
    {
        ["frames"] = (1, 1),
        ["seconds"] = (1, 1),
        ["call"] = (1, int.MaxValue),
        ["click"] = (1, 1),
        ["type"] = (2, int.MaxValue),
        ["key"] = (1, 1),
        ["screenshot"] = (1, 1),
        ["expect-log"] = (1, int.MaxValue),
        ["until-log"] = (2, int.MaxValue),
        ["quit"] = (0, 0),
    };

    private FlowScript(string name, IReadOnlyList<FlowCommand> commands)
    {
        Name = name;
        Commands = commands;
    }

    public string Name { get; }

    public IReadOnlyList<FlowCommand> Commands { get; }

    public static FlowScript Load(string path)
    {
        if (!File.Exists(path))
        {
            throw new FlowScriptException($"{path}: the script file does not exist.");
        }
        return Parse(Path.GetFileName(path), File.ReadAllText(path));
    }

    /// <summary>Parses the whole script first, so a bad line fails before anything runs.</summary>
    public static FlowScript Parse(string name, string text)
    {
        var commands = new List<FlowCommand>();
        string[] lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }
            List<string> words = Split(line, name, i + 1);
            string command = words[0];
            if (!Arity.TryGetValue(command, out var arity))
            {
                throw new FlowScriptException($"{name} line {i + 1}: unknown command \"{command}\".");
            }
            int count = words.Count - 1;
            if (count < arity.Min || count > arity.Max)
            {
                throw new FlowScriptException($"{name} line {i + 1}: \"{command}\" takes {Describe(arity)}, got {count}.");
            }
            commands.Add(new FlowCommand(i + 1, command, words.Skip(1).ToArray()));
        }
        return new FlowScript(name, commands);
    }

    private static string Describe((int Min, int Max) arity) =>
        arity.Max == int.MaxValue ? $"at least {arity.Min} argument(s)" : arity.Min == arity.Max ? $"{arity.Min} argument(s)" : $"{arity.Min} to {arity.Max} arguments";

    private static List<string> Split(string line, string name, int lineNumber)
    {
        var words = new List<string>();
        var current = new StringBuilder();
        bool quoted = false;
        bool any = false;
        foreach (char c in line)
        {
            if (c == '"')
            {
                quoted = !quoted;
                any = true;
            }
            else if (c == ' ' && !quoted)
            {
                if (any)
                {
                    words.Add(current.ToString());
                    current.Clear();
                    any = false;
                }
            }
            else
            {
                current.Append(c);
                any = true;
            }
        }
        if (quoted)
        {
            throw new FlowScriptException($"{name} line {lineNumber}: a quote is not closed.");
        }
        if (any)
        {
            words.Add(current.ToString());
        }
        return words;
    }
}
