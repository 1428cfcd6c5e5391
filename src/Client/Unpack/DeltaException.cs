/// <summary>A delta refused before or while it was applied; <see cref="Fault"/> says why, the message says it to a person.</summary>
public sealed class DeltaException(DeltaFault fault, string message) : Exception(message)
{
    /// <summary>Which check refused the delta, for code that tells the refusals apart.</summary>
    public DeltaFault Fault { get; } = fault;
}
