using System.Numerics;

namespace Salvo.Engine;

/// <summary>A template named in scene data; checked to exist when the scene loads.</summary>
public sealed class TemplateRef(string name)
{
    public string Name { get; } = name;

    public SceneObject Instantiate(Vector3 position, Quaternion rotation) =>
        Runtime.Current.Instantiate(Name, position, rotation);

    public override string ToString() => Name;
}

/// <summary>
/// A handler bound in scene data: "path/to/object.Component.Method" or "...Method(3)" with one
/// integer, float or text argument.
/// </summary>
public sealed class Handler
{
    internal Handler(Component target, System.Reflection.MethodInfo method, object? argument, string text)
    {
        Target = target;
        Method = method;
        Argument = argument;
        Text = text;
    }

    public Component Target { get; }

    public System.Reflection.MethodInfo Method { get; }

    public object? Argument { get; }

    public string Text { get; }

    public string MethodName => Method.Name;

    public void Invoke()
    {
        if (Target.IsDestroyed) return;
        var rt = Target.Object.Runtime;
        try
        {
            Method.Invoke(Target, Method.GetParameters().Length == 0 ? null : new[] { Argument });
        }
        catch (Exception e)
        {
            rt.ReportError($"handler {Text}", e);
        }
    }

    public override string ToString() => Text;
}
