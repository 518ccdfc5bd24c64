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
    public static void Start(Runtime runtime, IEnumerable<Assembly> others)
    {
        var list = others.ToList();
        bool report = FrameProfile.FromEnvironment() != null;
        var thread = new Thread(() =>
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            WarmNow(list);
            var compiled = clock.Elapsed;
            Exercise(runtime);
            if (report) Console.WriteLine($"profile: warm-up thread: methods compiled in {compiled.TotalMilliseconds:0} ms, exercise done at {clock.Elapsed.TotalMilliseconds:0} ms");
        }) { IsBackground = true, Priority = ThreadPriority.Lowest, Name = "jit warm-up" };
        thread.Start();
    }

    /// <summary>
    /// Runs a small scene of engine parts for a second and a half in a scratch runtime on the calling
    /// thread: contacts between every kind of shape and the ground, continuous collision, triggers,
    /// wheels, queries, a navigation mesh with a hole, paths and an agent, particles. What they use is
    /// generic code compiled per type at its first call, which compiling methods ahead does not
    /// reach: a battle's first contacts and its navigation mesh compiled for 10 to 20 ms each.
    /// Scene data with a problem only warms less; it is reported nowhere.
    /// </summary>
    internal static bool Exercise(Runtime like)
    {
        var before = Runtime.OnThisThread;
        using var rt = like.Scratch();
        try
        {
            rt.LoadSceneFromText(ExerciseScene, "warm-up.scene");
            var nav = rt.Navigation;
            var corners = new List<System.Numerics.Vector3>();
            nav.CalculatePath(new(-15, 0, -15), new(15, 0, 15), corners);
            nav.SamplePosition(new(3, 0, 3), out _, 5f);
            rt.FindComponent<Navigation.NavMeshAgent>()?.SetDestination(new(15, 0, 15));
            for (int i = 0; i < 90; i++) rt.RunFrame(1f / 60f);
            var physics = rt.Physics;
            physics.Raycast(new(0, 30, 0), -System.Numerics.Vector3.UnitY, out _, 100f, Physics.QueryTriggers.Ignore);
            physics.Raycast(new(0, 30, 0), -System.Numerics.Vector3.UnitY, out _, 100f, Physics.QueryTriggers.Collide);
            physics.SphereCast(new(0, 30, 0), 0.5f, -System.Numerics.Vector3.UnitY, out _, 100f, Physics.QueryTriggers.Ignore);
            physics.OverlapSphere(System.Numerics.Vector3.Zero, 6f, Physics.QueryTriggers.Collide);
            return rt.Errors.Count == 0;
        }
        catch (Exception e) when (e is Scenes.SceneLoadException or InvalidOperationException or ArgumentException)
        {
            return false;
        }
        finally
        {
            Runtime.OnThisThread = before;
        }
    }

    const string ExerciseScene = """
        Ground:
          +HeightField:
            Size: 60, 8, 60
            Resolution: 13
            Seed: 3
            HillScale: 20
            FlatAreas:
              - 0, 0, 12
          +TerrainCollider:
        Paths:
          +NavMeshSurface:
            AgentRadius: 1
            Ground: Ground
          Field:
            +NavMeshArea:
              Points:
                - -20, -20
                - 20, -20
                - 20, 20
                - -20, 20
          Pond:
            +NavMeshArea:
              Hole: true
              Points:
                - -4, -4
                - 4, -4
                - 4, 4
                - -4, 4
        Walker:
          position: -15, 0, -15
          +NavMeshAgent:
        Wall:
          position: 6, 1, 0
          +BoxCollider:
            Size: 1, 2, 8
        Zone:
          position: 0, 1, 6
          +BoxCollider:
            IsTrigger: true
            Size: 6, 2, 6
        Crate:
          position: 0, 3, 0
          +Rigidbody:
          +BoxCollider:
          +MeshRenderer:
        Ball:
          position: 1, 5, 6
          +Rigidbody:
            Continuous: true
            StartVelocity: 30, -10, 0
          +SphereCollider:
            Radius: 0.2
        Pill:
          position: -2, 4, 1
          +Rigidbody:
          +CapsuleCollider:
            Direction: 2
        Drum:
          position: 2, 4, -2
          +Rigidbody:
          +CylinderCollider:
        Rock:
          position: -3, 5, -3
          +Rigidbody:
          +ConvexCollider:
            Points:
              - 0, 0.5, 0
              - 0.5, -0.3, 0
              - -0.5, -0.3, 0.3
              - 0, -0.3, -0.5
        Lift:
          position: 3, 2, 3
          +Rigidbody:
            IsKinematic: true
          +BoxCollider:
        Cart:
          position: -8, 2, 8
          +Rigidbody:
            Mass: 200
          +BoxCollider:
            Size: 1.6, 0.6, 3
          Wheel_1:
            position: -0.8, -0.3, 1.2
            +WheelCollider:
          Wheel_2:
            position: 0.8, -0.3, 1.2
            +WheelCollider:
          Wheel_3:
            position: -0.8, -0.3, -1.2
            +WheelCollider:
          Wheel_4:
            position: 0.8, -0.3, -1.2
            +WheelCollider:
        Smoke:
          position: 0, 1, 0
          +ParticleEmitter:
        """;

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
        // Generic types over value types get code of their own per instantiation, compiled at first
        // use: those our fields, locals and signatures name (a List of tuples the renderer fills, a
        // span of vectors) are compiled here too.
        var closed = new HashSet<Type>();
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var f in type.GetFields(All)) Closed(f.FieldType, closed);
            foreach (var m in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
            {
                if (m.IsAbstract || m.ContainsGenericParameters) continue;
                if ((m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) continue;
                if ((m.Attributes & MethodAttributes.PinvokeImpl) != 0) continue;
                Prepare(m, null);
                try
                {
                    foreach (var p in m.GetParameters()) Closed(p.ParameterType, closed);
                    if (m is MethodInfo mi) Closed(mi.ReturnType, closed);
                    if (m.GetMethodBody() is { } body) foreach (var l in body.LocalVariables) Closed(l.LocalType, closed);
                }
                catch (Exception e) when (e is TypeLoadException or FileNotFoundException or BadImageFormatException or NotSupportedException) { }
            }
        }
        foreach (var t in closed)
        {
            var args = t.GetGenericArguments().Select(a => a.TypeHandle).ToArray();
            foreach (var m in t.GetMethods(All).Cast<MethodBase>().Concat(t.GetConstructors(All)))
                if (!m.IsAbstract && !m.ContainsGenericParameters && (m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) == 0)
                    Prepare(m, args);
        }
    }

    static void Prepare(MethodBase m, RuntimeTypeHandle[]? instantiation)
    {
        try
        {
            if (instantiation == null) RuntimeHelpers.PrepareMethod(m.MethodHandle);
            else RuntimeHelpers.PrepareMethod(m.MethodHandle, instantiation);
        }
        catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or InvalidOperationException or MissingMethodException or NotSupportedException) { }
    }

    // Closed generic types with a value type somewhere in their arguments (shared code covers the rest).
    static void Closed(Type t, HashSet<Type> into)
    {
        while (t.HasElementType) t = t.GetElementType()!;
        if (!t.IsGenericType || t.ContainsGenericParameters) return;
        bool own = false;
        foreach (var a in t.GetGenericArguments())
        {
            if (a.IsValueType) own = true;
            Closed(a, into);
        }
        if (own) into.Add(t);
    }
}
