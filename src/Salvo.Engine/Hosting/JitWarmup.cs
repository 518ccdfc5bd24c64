using System.Reflection;
using System.Runtime.CompilerServices;

namespace Salvo.Engine.Hosting;

/// <summary>
/// Compiles the physics library's, the engine's and the given assemblies' methods on a background
/// thread while the player is in the menus. Left to their first call, the compiler ran inside the
/// frame that switches into a battle and the battle's first frame (in the window about 80 ms of
/// the 190 ms those two took).
/// </summary>
public static class JitWarmup
{
    public static void Start(IEnumerable<Assembly> others)
    {
        var list = others.ToList();
        var thread = new Thread(() => WarmNow(list)) { IsBackground = true, Priority = ThreadPriority.Lowest, Name = "jit warm-up" };
        thread.Start();
    }

    /// <summary>The same on the calling thread.</summary>
    internal static void WarmNow(IEnumerable<Assembly> others)
    {
        // The physics first: the battle's first step builds every body through it.
        Warm(typeof(Jitter2.World).Assembly);
        Warm(typeof(Runtime).Assembly);
        foreach (var a in others) Warm(a);
    }

    static void Warm(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var m in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
            {
                if (m.IsAbstract || m.ContainsGenericParameters) continue;
                if ((m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) continue;
                if ((m.Attributes & MethodAttributes.PinvokeImpl) != 0) continue;
                try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
                catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or InvalidOperationException or MissingMethodException or NotSupportedException) { }
            }
        }
    }
}
