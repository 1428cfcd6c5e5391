namespace Engine;

/// <summary>The keys the engine reports; the window host maps them from the native key codes.</summary>
public enum Key
{
    None, Left, Right, Up, Down, Space, Enter, Escape, P, R, A, D, W, S, F1,
}
