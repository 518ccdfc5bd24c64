namespace Salvo.Engine.Scenes;

// Template instances: a template's lines under the instance's own overrides.
internal sealed partial class SceneBuilder
{
    /// <summary>Applies a template (and its templates) under the node's own overrides.</summary>
    SceneNode Expand(SceneNode node, ObjectPath where, List<string> files)
    {
        var t = node.Child("template");
        if (t == null) return node;
        var name = t.Value ?? "";
        if (!rt.Assets.HasTemplate(name))
        {
            errors.Add($"{t.Where}: {where}: unknown template '{name}'");
            var copy = node.DeepCopy();
            copy.Children.RemoveAll(c => c.Key == "template");
            return copy;
        }
        int seen = templateStack.IndexOf(name);
        if (seen >= 0)
        {
            var cycle = string.Join(" -> ", templateStack.Skip(seen).Append(name).Select(n => $"'{n}'"));
            errors.Add($"{t.Where}: {where}: template '{name}' includes itself ({cycle})");
            var cut = node.DeepCopy();
            cut.Children.RemoveAll(c => c.Key == "template");
            return cut;
        }
        templateStack.Add(name);
        SceneNode baseNode;
        files.Add(rt.Assets.TemplateFile(name));
        // Template nodes are shared, never changed: merging makes new nodes for what it overrides.
        try { baseNode = Expand(rt.Assets.GetTemplate(name), where, files); }
        catch (SceneLoadException e) { errors.AddRange(e.Problems.Select(p => $"{p} (used at {t.Where}: {where})")); return node; }
        var merged = new SceneNode(node.Key, node.Value, node.File, node.Line);
        merged.Children.AddRange(baseNode.Children);
        foreach (var own in node.Children)
        {
            if (own.Key == "template") continue;
            Merge(merged, own);
        }
        return merged;
    }

    /// <summary>The path of an object being built, written out only for a problem.</summary>
    readonly struct ObjectPath(SceneObject? parent, string name)
    {
        public override string ToString() => parent == null ? name : parent.Path + "/" + name;
    }

    /// <summary>A template instance's merged data, with the template files and names it went through.</summary>
    internal sealed record Expansion(SceneNode Node, string[] Files, string[] Templates, int Version);

    // Scene data never changes once read, so an instance's merged data is worked out once: every
    // later copy of the template (missiles, blasts, wrecks) skips the merge and its allocations.
    SceneNode ExpandCached(SceneNode raw, ObjectPath where, List<string> files)
    {
        var cache = rt.Assets.Expansions;
        if (cache.TryGetValue(raw, out var hit) && hit.Version == rt.Assets.Version)
        {
            files.AddRange(hit.Files);
            templateStack.AddRange(hit.Templates);
            return hit.Node;
        }
        int errorsBefore = errors.Count, stackBefore = templateStack.Count, filesBefore = files.Count;
        var node = Expand(raw, where, files);
        if (errors.Count == errorsBefore)
            cache.AddOrUpdate(raw, new Expansion(node, files.Skip(filesBefore).ToArray(), templateStack.Skip(stackBefore).ToArray(), rt.Assets.Version));
        return node;
    }

    static void Merge(SceneNode into, SceneNode own)
    {
        if (own.IsListItem || own.Key.StartsWith('-')) { into.Children.Add(own); return; }
        var existing = into.Child(own.Key);
        if (existing == null) { into.Children.Add(own); return; }
        int i = into.Children.IndexOf(existing);
        if (own.Value != null || existing.Value != null || own.Children.Exists(c => c.IsListItem))
        {
            into.Children[i] = own;
            return;
        }
        var m = new SceneNode(existing.Key, null, existing.File, existing.Line);
        m.Children.AddRange(existing.Children);
        foreach (var c in own.Children) Merge(m, c);
        into.Children[i] = m;
    }
}
