namespace PatchTool;

/// <summary>Bad input or a refused operation, told to the maker as one line.</summary>
public sealed class ToolException(string message) : Exception(message);
