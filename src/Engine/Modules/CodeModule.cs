using System.Reflection;
using System.Runtime.Loader;

namespace Engine;

/// <summary>
/// A code module loaded from the bytes of a .NET assembly into a load context of its own. The module
/// shares every assembly the host has loaded (the engine layer, the client), so the types it passes and
/// receives are the host's own; only the module itself is private to the context. Load and reach it
/// from the frame thread.
/// </summary>
public sealed class CodeModule
{
    private readonly ModuleLoadContext _context;

    private CodeModule(ModuleLoadContext context, Assembly assembly)
    {
        _context = context;
        Assembly = assembly;
    }

    /// <summary>The module's assembly.</summary>
    public Assembly Assembly { get; }

    /// <summary>The module's name as its assembly states it.</summary>
    public string Name => Assembly.GetName().Name ?? "";

    /// <summary>Loads the assembly whose file bytes are <paramref name="bytes"/>.</summary>
    /// <exception cref="BadImageFormatException">The bytes are empty or not a .NET assembly.</exception>
    public static CodeModule Load(byte[] bytes)
    {
        if (bytes.Length == 0) throw new BadImageFormatException("The code module is empty: it has no bytes to load.");
        var context = new ModuleLoadContext();
        try
        {
            using var image = new MemoryStream(bytes, writable: false);
            return new CodeModule(context, context.LoadFromStream(image));
        }
        catch
        {
            context.Unload();
            throw;
        }
    }

    /// <summary>The module's type of the given full name (namespace and name).</summary>
    /// <exception cref="TypeLoadException">The module has no such type.</exception>
    public ModuleType FindType(string fullName) =>
        new(Assembly.GetType(fullName, throwOnError: false) ?? throw new TypeLoadException($"The code module {Name} has no type {fullName}."));

    /// <summary>
    /// Lets the runtime release the module once nothing refers to its types and objects any more.
    /// The module must not be called afterwards.
    /// </summary>
    public void Unload() => _context.Unload();

    // Resolving nothing itself sends every reference to the default context, which holds the host's assemblies.
    private sealed class ModuleLoadContext() : AssemblyLoadContext("code module", isCollectible: true)
    {
        protected override Assembly? Load(AssemblyName assemblyName) => null;
    }
}
