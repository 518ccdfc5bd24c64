using Salvo.Engine.Storage;

namespace Salvo.Engine;

/// <summary>How a runtime is made.</summary>
public sealed class RuntimeOptions
{
    public int Seed { get; set; } = 1;

    public IProgressStore? Store { get; set; }

    /// <summary>The assets folder; found from the working folder upward when null.</summary>
    public string? AssetRoot { get; set; }

    /// <summary>Assemblies whose component classes scene data may name.</summary>
    public List<System.Reflection.Assembly> ComponentAssemblies { get; } = new();

    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    /// <summary>Rethrow behaviour errors instead of logging them (tests).</summary>
    public bool ThrowOnError { get; set; }

    public bool EchoLog { get; set; } = true;

    /// <summary>Park removed template copies and rebuild later copies in their objects (off: every copy is new).</summary>
    public bool PoolCopies { get; set; } = true;
}
