namespace Engine;

/// <summary>An RGBA colour of four 8-bit channels; converts to <see cref="Color"/> by dividing by 255.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255);
