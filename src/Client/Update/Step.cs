using System.Collections;

/// <summary>
/// One step of a <see cref="StartupRun"/> as a frame task that ends with what it produced. The step's body
/// hands its product to <see cref="Produce"/>; a body that fails reports to the run instead, and from then on
/// neither this step nor any other step of the run is resumed, so whoever waits for a step reads
/// <see cref="Value"/> only when it succeeded. Frame thread.
/// </summary>
/// <typeparam name="T">What the step produces.</typeparam>
internal sealed class Step<T> : IEnumerator
{
    private readonly Func<bool> m_stopped;
    private readonly IEnumerator m_body;
    private bool m_produced;
    private T m_value = default!;

    /// <summary>A step whose body is <paramref name="body"/> (given the step, to produce into); it stops once <paramref name="stopped"/> holds.</summary>
    public Step(Func<bool> stopped, Func<Step<T>, IEnumerator> body)
    {
        m_stopped = stopped;
        m_body = body(this);
    }

    /// <summary>What the step produced; a step that ended without producing is a fault of its body.</summary>
    public T Value => m_produced ? m_value : throw new InvalidOperationException("The step ended without a result.");

    /// <inheritdoc/>
    public object? Current => m_body.Current;

    /// <summary>The step's result; called once, at its end.</summary>
    public void Produce(T value)
    {
        m_value = value;
        m_produced = true;
    }

    /// <inheritdoc/>
    public bool MoveNext() => !m_stopped() && m_body.MoveNext();

    /// <inheritdoc/>
    public void Reset() => throw new NotSupportedException();
}
