/*
 * Binds handler text from scene data to a live component's public void method, with at most one
 * argument. TryConvert calls in here for Handler fields, and the argument goes back through
 * TryConvert, typed by the method's own parameter. The text is cut up first, then object,
 * component and method are looked up in turn, and the first step that fails returns false with its
 * reason.
 */
using System.Reflection;

namespace Salvo.Engine.Scenes;

// Handlers: 'object/path.Component.Method(argument)' bound to a method.
internal sealed partial class SceneBuilder
{
    bool TryHandler(string v, SceneObject owner, Ctx scope, out object? value, out string why)
    {
        value = null;
        string? argText = null;
        var binding = v;
        // The argument is cut off before the dots are searched, so the dot in 'Set(0.5)' is not
        // taken for a separator. argText stays null only when there are no parentheses.
        int paren = binding.IndexOf('(');
        if (paren >= 0)
        {
            if (!binding.EndsWith(')')) { why = $"handler '{v}': missing ')'"; return false; }
            argText = binding[(paren + 1)..^1].Trim();
            binding = binding[..paren];
        }
        // Splitting from the right lets the path hold dots: 'a.b/c.Door.Open' gives path 'a.b/c',
        // component 'Door' and method 'Open'. With lastDot at 0 a second search would start at
        // index -1 and throw, hence the test.
        int lastDot = binding.LastIndexOf('.');
        int compDot = lastDot > 0 ? binding.LastIndexOf('.', lastDot - 1) : -1;
        if (lastDot < 0 || compDot < 0)
        {
            why = $"handler '{v}': expected 'object/path.Component.Method'";
            return false;
        }
        var path = binding[..compDot];
        var compName = binding[(compDot + 1)..lastDot];
        var methodName = binding[(lastDot + 1)..];
        var target = scope.Resolve(path, owner);
        if (target == null) { why = $"handler '{v}': {NoObject(path, owner, scope)}"; return false; }
        var type = rt.Assets.Components.Find(compName);
        if (type == null) { why = $"handler '{v}': {rt.Assets.Components.Clash(compName) ?? $"unknown component '{compName}'"}"; return false; }
        var comp = target.GetComponent(type);
        if (comp == null) { why = $"handler '{v}': object '{path}' has no {compName}"; return false; }
        var methods = type.GetMethods(BindingFlags.Instance | BindingFlags.Public).Where(m => m.Name == methodName && m.ReturnType == typeof(void)).ToList();
        if (methods.Count == 0) { why = $"handler '{v}': {compName} has no public method '{methodName}'"; return false; }
        object? arg = null;
        MethodInfo? chosen = null;
        // The first overload that fits wins: no parameters without argument text, otherwise one
        // parameter whose type accepts the text. A failed conversion only moves on to the next
        // overload, so its reason is dropped.
        foreach (var m in methods)
        {
            var ps = m.GetParameters();
            if (argText == null && ps.Length == 0) { chosen = m; break; }
            if (argText != null && ps.Length == 1 && TryConvert(ps[0].ParameterType, argText, owner, scope, out arg, out _)) { chosen = m; break; }
        }
        if (chosen == null)
        {
            why = argText == null ? $"handler '{v}': {compName}.{methodName} needs an argument" : $"handler '{v}': {compName}.{methodName} takes no such argument '{argText}'";
            return false;
        }
        value = new Handler(comp, chosen, arg, v);
        why = "";
        return true;
    }
}
