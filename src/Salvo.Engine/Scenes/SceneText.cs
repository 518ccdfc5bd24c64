using System.Text;

namespace Salvo.Engine.Scenes;

/// <summary>One line of a scene file with the lines indented under it.</summary>
public sealed class SceneNode
{
    public SceneNode(string key, string? value, string file, int line)
    {
        Key = key;
        Value = value;
        File = file;
        Line = line;
    }

    /// <summary>Text before the colon; "-" for a list item.</summary>
    public string Key { get; set; }

    /// <summary>Text after the colon, or null for a block.</summary>
    public string? Value { get; set; }

    public List<SceneNode> Children { get; } = new();

    public string File { get; }

    public int Line { get; }

    public bool IsComponent => Key.StartsWith('+');

    public bool IsListItem => Key == "-";

    public string Where => $"{File}:{Line}";

    public SceneNode? Child(string key)
    {
        foreach (var c in Children)
            if (c.Key == key) return c;
        return null;
    }

    public SceneNode DeepCopy()
    {
        var n = new SceneNode(Key, Value, File, Line);
        foreach (var c in Children) n.Children.Add(c.DeepCopy());
        return n;
    }

    public override string ToString() => Value == null ? Key + ":" : Key + ": " + Value;

    // What the builder read from this line, kept with the text it came from: a template's nodes
    // are shared by all its copies, so a missile's hundred values are parsed once, not per launch.
    // One object each, so that a build on another thread (a rehearsal of a scene loaded in the
    // background) never sees half of what this one wrote.
    sealed record Parsed(string? Text, Type As, object? Value);
    sealed record Named(string Key, string Name);

    Parsed? parsed;
    Named? component;

    internal bool TryGetParsed(Type type, out object? value)
    {
        var p = parsed;
        bool hit = p != null && p.As == type && ReferenceEquals(p.Text, Value);
        value = hit ? p!.Value : null;
        return hit;
    }

    /// <summary>Keeps an immutable value (a boxed number, vector, colour or enum) for the next build.</summary>
    internal void KeepParsed(Type type, object? value) => parsed = new Parsed(Value, type, value);

    /// <summary>The component name of a "+Name" line.</summary>
    internal string ComponentName
    {
        get
        {
            var c = component;
            if (c == null || !ReferenceEquals(c.Key, Key)) component = c = new Named(Key, Key[1..].Trim());
            return c.Name;
        }
    }
}

/// <summary>
/// Reads the indented scene text format: "key: value" lines, blocks opened by "key:", list items
/// "- value", comments from " #" or a line starting with "#". Indentation is spaces only.
/// </summary>
public static class SceneText
{
    public static SceneNode Parse(string text, string file)
    {
        var root = new SceneNode("", null, file, 0);
        var stack = new List<(int indent, SceneNode node)> { (-1, root) };
        var errors = new List<string>();
        int lineNo = 0;
        foreach (var rawLine in text.Split('\n'))
        {
            lineNo++;
            var line = rawLine.TrimEnd('\r');
            if (line.Contains('\t')) { errors.Add($"{file}:{lineNo}: {Inside(stack)}tab in indentation; use spaces"); continue; }
            var content = StripComment(line);
            if (content.Trim().Length == 0) continue;
            int indent = content.Length - content.TrimStart(' ').Length;
            content = content.Trim();

            while (stack.Count > 1 && stack[^1].indent >= indent) stack.RemoveAt(stack.Count - 1);
            var parent = stack[^1].node;
            // An odd indent would silently hang the line under the wrong block.
            if (indent % 2 != 0)
                errors.Add($"{file}:{lineNo}: {Inside(stack)}indented by {indent} spaces; indent by two spaces per level");

            SceneNode node;
            if (content.StartsWith("- ") || content == "-")
            {
                var value = content.Length > 1 ? content[2..].Trim() : "";
                node = new SceneNode("-", Unquote(value), file, lineNo);
                if (value.EndsWith(':') && !value.StartsWith('"'))
                {
                    // "- Name:" opens an inline block item (a list of records)
                    node.Value = null;
                    node.Key = "-";
                    node.Children.Add(new SceneNode("name", value[..^1].Trim(), file, lineNo));
                }
            }
            else
            {
                int colon = FindColon(content);
                if (colon < 0) { errors.Add($"{file}:{lineNo}: {Inside(stack)}expected 'key: value' or 'key:', found '{Clip(content)}'"); continue; }
                var key = content[..colon].Trim();
                var rest = content[(colon + 1)..].Trim();
                if (key.Length == 0) { errors.Add($"{file}:{lineNo}: {Inside(stack)}empty key"); continue; }
                node = new SceneNode(key, rest.Length == 0 ? null : Unquote(rest), file, lineNo);
            }
            parent.Children.Add(node);
            stack.Add((indent, node));
        }
        if (errors.Count > 0) throw new SceneLoadException(errors);
        return root;
    }

    // Where a problem line sits, as the builder names it: "object/path, Component, field: ".
    static string Inside(List<(int indent, SceneNode node)> stack)
    {
        var path = new List<string>();
        string? component = null, field = null;
        foreach (var (_, n) in stack.Skip(1))
        {
            if (n.IsListItem) continue;
            if (n.IsComponent) component = n.Key[1..];
            else if (component == null) path.Add(n.Key);
            else field ??= n.Key;
        }
        if (path.Count == 0) return "";
        var at = string.Join('/', path);
        if (component != null) at += ", " + component;
        if (field != null) at += ", " + field;
        return at + ": ";
    }

    static string Clip(string s) => s.Length > 60 ? s[..60] + "..." : s;

    // A colon inside quotes belongs to the value; keys never hold quotes.
    static int FindColon(string s)
    {
        bool quoted = false;
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] == '"') quoted = !quoted;
            else if (s[i] == ':' && !quoted && (i == s.Length - 1 || s[i + 1] == ' ')) return i;
        }
        return -1;
    }

    static string StripComment(string line)
    {
        bool quoted = false;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (c == '"') quoted = !quoted;
            else if (c == '#' && !quoted && (i == 0 || line[i - 1] == ' ') && !LooksLikeColour(line, i))
                return line[..i];
        }
        return line;
    }

    // "#ff8800" after a colon is a colour, not a comment.
    static bool LooksLikeColour(string line, int i)
    {
        int j = i + 1;
        while (j < line.Length && Uri.IsHexDigit(line[j])) j++;
        int n = j - i - 1;
        bool endOk = j == line.Length || line[j] == ' ' || line[j] == ',';
        var before = line[..i].TrimEnd();
        return (n == 6 || n == 8) && endOk && (before.EndsWith(':') || before.EndsWith('-') || before.EndsWith(','));
    }

    static string Unquote(string v)
    {
        if (v.Length >= 2 && v[0] == '"' && v[^1] == '"')
        {
            var sb = new StringBuilder();
            for (int i = 1; i < v.Length - 1; i++)
            {
                if (v[i] == '\\' && i + 1 < v.Length - 1)
                {
                    i++;
                    sb.Append(v[i] switch { 'n' => '\n', 't' => '\t', _ => v[i] });
                }
                else sb.Append(v[i]);
            }
            return sb.ToString();
        }
        return v;
    }
}

/// <summary>A scene or template file has problems; <see cref="Problems"/> lists every one.</summary>
public sealed class SceneLoadException(IReadOnlyList<string> problems)
    : Exception(string.Join(Environment.NewLine, problems))
{
    public IReadOnlyList<string> Problems { get; } = problems;
}
