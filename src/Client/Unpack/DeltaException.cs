/// <summary>A delta refused before or while it was applied; <see cref="Fault"/> says why, the message says it to a person.</summary>
public sealed class DeltaException(DeltaFault fault, string message) : Exception(message)
{
    /// <summary>Which check refused the delta, for code that tells the refusals apart.</summary>
    public DeltaFault Fault { get; } = fault;

    /// <summary>True when the delta itself may be sound and the installed file is what differs: the pack's whole files serve instead.</summary>
    public bool IsBaseFault => Fault is DeltaFault.BaseMissing or DeltaFault.BaseDiffers;
}
