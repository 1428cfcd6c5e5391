namespace Engine;

/// <summary>The keys the engine reports; the window host maps them from the native key codes.</summary>
public enum Key
{
    /// <summary>No key.</summary>
    None,

    /// <summary>The left arrow.</summary>
    Left,

    /// <summary>The right arrow.</summary>
    Right,

    /// <summary>The up arrow.</summary>
    Up,

    /// <summary>The down arrow.</summary>
    Down,

    /// <summary>The space bar.</summary>
    Space,

    /// <summary>Enter (Return).</summary>
    Enter,

    /// <summary>Esc; the window host also takes it as a request to close.</summary>
    Escape,

    /// <summary>The letter P.</summary>
    P,

    /// <summary>The letter R.</summary>
    R,

    /// <summary>The letter A.</summary>
    A,

    /// <summary>The letter D.</summary>
    D,

    /// <summary>The letter W.</summary>
    W,

    /// <summary>The letter S.</summary>
    S,

    /// <summary>The first function key.</summary>
    F1,
}
