namespace Engine;

/// <summary>
/// The app's own Android activity as the engine's Java bridge reaches it: methods called by name.
/// The desktop stand-in answers "HideSplash" (does nothing) and "IsApk" (false); other names fail as
/// a missing Java method would.
/// </summary>
public class AndroidActivity
{
    /// <summary>Calls a method without result.</summary>
    public virtual void Call(string method)
    {
        if (method != "HideSplash") throw NoSuchMethod(method);
    }

    /// <summary>Calls a method with a result.</summary>
    public virtual T Call<T>(string method)
    {
        if (method == "IsApk" && typeof(T) == typeof(bool)) return (T)(object)false;
        throw NoSuchMethod(method);
    }

    /// <summary>The failure of a call to a method that the activity does not have, as the Java bridge reports it.</summary>
    protected static MissingMethodException NoSuchMethod(string method) =>
        new($"The activity has no method {method} with that signature.");
}

/// <summary>The engine's bridge to Java on Android, reduced to what the app needs: its current activity.</summary>
public static class AndroidBridge
{
    /// <summary>The app's current activity: the installed platform's (<see cref="EnginePlatform.Activity"/>).</summary>
    public static AndroidActivity CurrentActivity => EnginePlatform.Installed.Activity;
}
