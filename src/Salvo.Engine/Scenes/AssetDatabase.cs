using System.Collections.Concurrent;
using System.Reflection;
using Salvo.Engine.Audio;

namespace Salvo.Engine.Scenes;

/// <summary>
/// The game data under assets/: scenes (scenes/NAME.scene), templates (templates/NAME.scene, where
/// NAME may hold folders and spaces) and sound recipes (sounds/NAME.sound). Parsed files are cached.
/// </summary>
public sealed class AssetDatabase
{
    readonly ConcurrentDictionary<string, SceneNode> templates = new();
    readonly ConcurrentDictionary<string, SceneNode> scenes = new();
    readonly ConcurrentDictionary<string, AudioClip?> clips = new();

    public AssetDatabase(string root, IEnumerable<Assembly> componentAssemblies)
    {
        Root = root;
        Components = new ComponentTypes(componentAssemblies);
    }

    public string Root { get; }

    public ComponentTypes Components { get; }

    /// <summary>The assets folder beside the program, or found from the working folder upward.</summary>
    public static string FindDefaultRoot()
    {
        var env = Environment.GetEnvironmentVariable("SALVO_ASSETS");
        if (!string.IsNullOrEmpty(env)) return env;
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            {
                var candidate = Path.Combine(d.FullName, "assets");
                if (Directory.Exists(Path.Combine(candidate, "scenes"))) return candidate;
            }
        }
        return Path.Combine(Directory.GetCurrentDirectory(), "assets");
    }

    /// <summary>Path of a scene file; throws a clear error when there is no such scene.</summary>
    public string SceneFile(string name)
    {
        if (!IsSafeName(name)) throw new SceneLoadException(new[] { $"scene name '{name}' is not allowed" });
        var path = Path.Combine(Root, "scenes", name + ".scene");
        if (!File.Exists(path)) throw new SceneLoadException(new[] { $"no scene '{name}' (looked for {path})" });
        return path;
    }

    public bool HasScene(string name) => IsSafeName(name) && File.Exists(Path.Combine(Root, "scenes", name + ".scene"));

    public SceneNode GetScene(string name) => scenes.GetOrAdd(name, n => GetSceneUncached(n, SceneFile(n)));

    internal SceneNode GetSceneUncached(string name, string path) => SceneText.Parse(File.ReadAllText(path), Relative(path));

    public string TemplateFile(string name) =>
        templateFiles.TryGetValue(name, out var f) ? f : templateFiles.GetOrAdd(name, n => Relative(Path.Combine(Root, "templates", n + ".scene")));

    // Asked at every copy of a template: worked out once per name.
    readonly ConcurrentDictionary<string, string> templateFiles = new(StringComparer.Ordinal);

    public bool HasTemplate(string name) =>
        templates.ContainsKey(name) || (IsSafeName(name) && File.Exists(Path.Combine(Root, "templates", name + ".scene")));

    /// <summary>The parsed root object of a template; its key is the template's name.</summary>
    public SceneNode GetTemplate(string name) => templates.TryGetValue(name, out var t) ? t : templates.GetOrAdd(name, LoadTemplate);

    /// <summary>Registers a template from text (tests and tools).</summary>
    public void AddTemplate(string name, string text)
    {
        var file = SceneText.Parse(text, $"templates/{name}.scene");
        templates[name] = TemplateRoot(file, name, $"templates/{name}.scene");
        Version++;
    }

    /// <summary>Changes when a template is added or replaced: merged instance data made before is stale.</summary>
    internal int Version { get; private set; }

    /// <summary>Merged data of template instances, by the scene node that names the template.</summary>
    internal System.Runtime.CompilerServices.ConditionalWeakTable<SceneNode, SceneBuilder.Expansion> Expansions { get; } = new();

    SceneNode LoadTemplate(string name)
    {
        if (!IsSafeName(name)) throw new SceneLoadException(new[] { $"template name '{name}' is not allowed" });
        var path = Path.Combine(Root, "templates", name + ".scene");
        if (!File.Exists(path)) throw new SceneLoadException(new[] { $"no template '{name}' (looked for {path})" });
        var file = SceneText.Parse(File.ReadAllText(path), Relative(path));
        return TemplateRoot(file, name, Relative(path));
    }

    // A template file holds one object; its key may be anything, the template name wins.
    static SceneNode TemplateRoot(SceneNode file, string name, string where)
    {
        if (file.Children.Count == 0)
            throw new SceneLoadException(new[] { $"{where}:1: template '{name}': the file holds no object; a template file holds exactly one object block" });
        if (file.Children.Count != 1 || file.Children[0].Value != null)
        {
            var found = string.Join(", ", file.Children.Take(4).Select(c => $"'{c}' at line {c.Line}"));
            throw new SceneLoadException(new[] { $"{where}:{file.Children[^1].Line}: template '{name}': a template file holds exactly one object block; found {found}{(file.Children.Count > 4 ? ", ..." : "")}" });
        }
        var root = file.Children[0];
        var copy = new SceneNode(name, null, root.File, root.Line);
        copy.Children.AddRange(root.Children);
        return copy;
    }

    public IEnumerable<string> SceneNames() =>
        Directory.Exists(Path.Combine(Root, "scenes"))
            ? Directory.GetFiles(Path.Combine(Root, "scenes"), "*.scene").Select(Path.GetFileNameWithoutExtension).Order()!
            : Enumerable.Empty<string>();

    public IEnumerable<string> TemplateNames()
    {
        var dir = Path.Combine(Root, "templates");
        if (!Directory.Exists(dir)) return Enumerable.Empty<string>();
        return Directory.GetFiles(dir, "*.scene", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(dir, f)[..^".scene".Length].Replace('\\', '/'))
            .Order();
    }

    /// <summary>
    /// Reads every template a scene names (instances, template fields, list items, and theirs in
    /// turn) into the cache, so the build that follows parses no file: for a load in the background.
    /// A template that does not read is left for the build to report; so is a folder that went away.
    /// </summary>
    internal void PreloadTemplates(SceneNode scene)
    {
        try { Preload(scene); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Reads these templates, and every template they name, on a background task: for copies that
    /// code makes by name (a battle's wrecks), whose first copy would otherwise read its file in a
    /// frame. Names without a template are skipped; a broken one is left for its copy to report.
    /// </summary>
    public Task PreloadTemplates(IReadOnlyList<string> names) => Task.Run(() =>
    {
        foreach (var n in names)
        {
            try { if (HasTemplate(n)) PreloadTemplates(GetTemplate(n)); }
            catch (Exception e) when (e is SceneLoadException or IOException or UnauthorizedAccessException) { }
        }
    });

    void Preload(SceneNode scene)
    {
        var known = new HashSet<string>(TemplateNames(), StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var todo = new Stack<SceneNode>();
        todo.Push(scene);
        while (todo.Count > 0)
        {
            var n = todo.Pop();
            if (n.Value is { } v && known.Contains(v = v.Trim()) && seen.Add(v))
            {
                try { todo.Push(GetTemplate(v)); }
                catch (SceneLoadException) { }
            }
            foreach (var c in n.Children) todo.Push(c);
        }
    }

    /// <summary>A sound made from its recipe in sounds/NAME.sound, or null when there is none.</summary>
    public AudioClip? GetClip(string name) => clips.GetOrAdd(name, n =>
    {
        if (!IsSafeName(n)) return null;
        var path = Path.Combine(Root, "sounds", n + ".sound");
        if (!File.Exists(path)) return null;
        var clip = new AudioClip(n, SoundRecipe.Parse(File.ReadAllText(path), Relative(path)));
        if (prerenderClips) clip.Prepare();
        return clip;
    });

    bool prerenderClips;

    /// <summary>When set (a sound device is attached), clips render on worker threads as soon as they are named, so a first play does not stall a frame.</summary>
    public bool PrerenderClips
    {
        get => prerenderClips;
        set
        {
            prerenderClips = value;
            if (value) foreach (var c in clips.Values) c?.Prepare();
        }
    }

    public void AddClip(AudioClip clip) => clips[clip.Name] = clip;

    string Relative(string path) => Path.GetRelativePath(Root, path).Replace('\\', '/');

    // Names come from scene data and scripts: they must stay inside the assets folder.
    static bool IsSafeName(string name) =>
        name.Length > 0 && !name.Contains("..") && !Path.IsPathRooted(name) && name.AsSpan().IndexOfAny(Forbidden) < 0;

    static readonly System.Buffers.SearchValues<char> Forbidden = System.Buffers.SearchValues.Create("\\\0:");
}
