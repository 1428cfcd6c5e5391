using System.Reflection;

namespace Engine;

/// <summary>
/// A type of a <see cref="CodeModule"/>, reached by member names: its public static operations bound
/// as actions, its public static fields and properties read by name at every call (nothing is cached,
/// so a value the module changes is seen at once). Frame thread only.
/// </summary>
public sealed class ModuleType(Type type)
{
    private const BindingFlags PublicStatic = BindingFlags.Public | BindingFlags.Static;

    /// <summary>The reflected type.</summary>
    public Type Type { get; } = type;

    /// <summary>The public static operation <paramref name="name"/> without arguments or result, as an action.</summary>
    /// <exception cref="MissingMethodException">The type has no such operation.</exception>
    public Action BindAction(string name)
    {
        var method = Type.GetMethod(name, PublicStatic, Type.EmptyTypes);
        if (method is null || method.ReturnType != typeof(void))
            throw new MissingMethodException($"{Type.FullName} has no public static operation {name}() without a result.");
        return method.CreateDelegate<Action>();
    }

    /// <summary>The current value of the public static field <paramref name="name"/>.</summary>
    /// <exception cref="MissingFieldException">The type has no such field of kind <typeparamref name="T"/>.</exception>
    public T GetField<T>(string name)
    {
        var field = Type.GetField(name, PublicStatic);
        if (field is null || field.FieldType != typeof(T))
            throw new MissingFieldException($"{Type.FullName} has no public static field {name} of kind {typeof(T).Name}.");
        return (T)field.GetValue(null)!;
    }

    /// <summary>The current value of the public static property <paramref name="name"/>.</summary>
    /// <exception cref="MissingMemberException">The type has no such readable property of kind <typeparamref name="T"/>.</exception>
    public T GetProperty<T>(string name)
    {
        var property = Type.GetProperty(name, PublicStatic);
        if (property is null || property.PropertyType != typeof(T) || property.GetMethod is not { IsPublic: true } getter)
            throw new MissingMemberException($"{Type.FullName} has no readable public static property {name} of kind {typeof(T).Name}.");
        try
        {
            return (T)getter.Invoke(null, null)!;
        }
        catch (TargetInvocationException e) when (e.InnerException is { } inner)
        {
            // The module's own failure, not the reflection wrapper, is what the log should show.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(inner);
            throw;
        }
    }
}
