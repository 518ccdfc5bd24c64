namespace Salvo.Showcase;

/// <summary>Marks the assembly of the showcase scenes' behaviours, for the runtime's component lookup.</summary>
public static class ShowcaseAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(ShowcaseAssembly).Assembly;
}
