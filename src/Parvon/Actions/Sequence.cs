/*
 * Runs iterator routines one step per MoveNext call, keeping a stack so that a routine can yield
 * another routine and resume once that one has ended. A step moves only the routine on top;
 * CheckCurrent then pushes a yielded routine or wait, or exposes a plain value of the bottom
 * routine. Exceptions and cancellations both end in OnException, which the composite sequences
 * override to cancel the sequences they drive. Subclasses supply the routine itself, from chains
 * and parallel runs to frame waits and HTTP requests. Nothing advances unless a caller keeps
 * calling MoveNext.
 */
using System.Collections;
using System.Text;

namespace Parvon;

/// <summary>A sequence was cancelled.</summary>
public class SequenceCancelException : ParvonException
{
    public SequenceCancelException() : base("Sequence stopped on request") { }
    public SequenceCancelException(string message) : base(message) { }
}

/// <summary>A sequence failed.</summary>
public class SequenceException : ParvonException
{
    public SequenceException(string message) : base(message) { }
    public SequenceException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>
/// A step-wise routine that runs nested routines inside itself, captures the first exception
/// instead of throwing, and can be cancelled. Only its own top routine's values are exposed.
/// </summary>
public abstract class Sequence : IEnumerator
{
    /// <summary>
    /// Null until the first step, which lets Done tell a sequence that has not started from one
    /// whose routines have all ended and left the stack empty.
    /// </summary>
    private Stack<IEnumerator?>? enumerators;
    private readonly Guid guid = Guid.NewGuid();
    private volatile Exception? exception;

    public object? Current { get; private set; }
    public Exception? Exception => exception;
    public bool Failed => exception != null;
    public bool Done => Failed || (enumerators != null && enumerators.Count == 0);

    /// <summary>The sequence's own routine.</summary>
    protected abstract IEnumerator Routine();

    private Stack<IEnumerator?> Stack
    {
        get
        {
            // Routine is called on first use rather than in a constructor, because fields such as
            // the enumerator of SeqWrap are assigned only after the base constructor has run.
            if (enumerators == null)
            {
                enumerators = new Stack<IEnumerator?>();
                enumerators.Push(Routine());
            }
            return enumerators;
        }
    }

    /// <summary>
    /// One call steps the top routine once or removes it when it has ended. If a routine yields new
    /// WaitForFrame(1), that call pushes the wait, the second steps it, the third sees it end and
    /// pops it, and the routine resumes on the fourth.
    /// </summary>
    public bool MoveNext()
    {
        if (Done) return false;
        var stack = Stack;
        if (stack.Count == 0) return false;
        var top = stack.Peek();
        // A null routine, such as that of a SeqWrap built over a null enumerator, counts as
        // already ended.
        if (top == null)
        {
            stack.Pop();
            return !Done;
        }
        try
        {
            if (top.MoveNext())
            {
                // The count is read before CheckCurrent can push, so 1 means the value came from
                // the sequence's own routine.
                CheckCurrent(top.Current, stack.Count == 1);
            }
            else
            {
                stack.Pop();
                // A nested sequence that fails does not throw, its MoveNext just returns false.
                // Without this check the outer routine would resume as if the nested one had
                // succeeded.
                if (top is Sequence { Failed: true } nested) OnException(nested.Exception!);
                else if (stack.Count == 0) Current = null;
            }
        }
        catch (Exception e)
        {
            OnException(e);
        }
        return !Done;
    }

    private void CheckCurrent(object? value, bool isTop)
    {
        switch (value)
        {
            // A Sequence is itself an IEnumerator, so it is pushed here whole and keeps its own
            // inner stack. Current is cleared so that no earlier value shows while the nested
            // routine runs.
            case IEnumerator routine:
                Stack.Push(routine);
                if (isTop) Current = null;
                break;
            case PYieldInstruction wait:
                Stack.Push(new YieldInstructionSequence(wait));
                if (isTop) Current = null;
                break;
            default:
                if (isTop) SetCurrent(value);
                break;
        }
    }

    /// <summary>Exposes a value of the top routine.</summary>
    protected virtual void SetCurrent(object? value) => Current = value;

    /// <summary>Stores the first exception; the sequence is then failed and done.</summary>
    protected virtual void OnException(Exception e)
    {
        if (exception == null) exception = e;
    }

    public void Cancel()
    {
        // A cancellation is a failure with its own exception type, so overrides of OnException
        // pass it on. The stack is left untouched, which is what lets TryContinue resume at the
        // same point.
        if (!Done) OnException(new SequenceCancelException());
    }

    /// <summary>Clears a cancellation so the sequence can go on; any other failure stays.</summary>
    public bool TryContinue()
    {
        if (exception is SequenceCancelException)
        {
            exception = null;
            return true;
        }
        return false;
    }

    /// <summary>A routine that yields each frame until this sequence is done.</summary>
    public IEnumerator Wait()
    {
        while (!Done) yield return null;
    }

    public void Reset() => throw new NotSupportedException();

    /// <summary>
    /// The guid is made per instance, so two sequences over the same routine are still unequal.
    /// </summary>
    public override bool Equals(object? obj) => obj is Sequence s && s.guid == guid;
    public override int GetHashCode() => guid.GetHashCode();
}

/// <summary>A sequence with a typed top routine and current value.</summary>
public abstract class Sequence<T> : Sequence
{
    public T? TypedCurrent { get; private set; }
    protected abstract IEnumerator<T> TypedRoutine();
    protected sealed override IEnumerator Routine() => TypedRoutine();

    protected override void SetCurrent(object? value)
    {
        base.SetCurrent(value);
        // Null or a value of another type leaves the last typed value in place, so the response
        // text of an HttpSequence can still be read after Current has gone back to null.
        if (value is T typed) TypedCurrent = typed;
    }
}

/// <summary>Runs a routine; on failure hands the exception to <c>ifDropOut</c>.</summary>
public class SeqWrap<T> : Sequence<T>
{
    private readonly IEnumerator<T> enumerator;
    private readonly Action<Exception>? ifDropOut;
    private int droppedOut;

    public SeqWrap(IEnumerator<T> enumerator, Action<Exception>? ifDropOut = null)
    {
        this.enumerator = enumerator;
        this.ifDropOut = ifDropOut;
    }

    protected override IEnumerator<T> TypedRoutine() => enumerator;

    protected override void OnException(Exception e)
    {
        base.OnException(e);
        // The base call comes first, so the sequence already counts as failed when the callback
        // runs. The exchange limits the callback to one call, even if the sequence is cancelled,
        // continued and cancelled again.
        if (ifDropOut != null && Interlocked.Exchange(ref droppedOut, 1) == 0) ifDropOut(e);
    }
}

/// <summary><see cref="SeqWrap{T}"/> over an untyped routine.</summary>
public class SequenceWrap : SeqWrap<object?>
{
    public SequenceWrap(IEnumerator enumerator, Action<Exception>? ifDropOut = null) : base(Typed(enumerator), ifDropOut) { }

    /// <summary>
    /// Passes each value on unchanged, so a routine or wait yielded by the wrapped routine is still
    /// recognised by CheckCurrent.
    /// </summary>
    private static IEnumerator<object?> Typed(IEnumerator e)
    {
        while (e.MoveNext()) yield return e.Current;
    }
}

/// <summary>Runs sequences one after another; a failure cancels the running one.</summary>
public class ChainSequence : Sequence
{
    private readonly IReadOnlyList<Sequence> sequences;
    private Sequence? runningSequence;

    public ChainSequence(params Sequence[] sequences) => this.sequences = sequences;

    protected override IEnumerator Routine()
    {
        foreach (var sequence in sequences)
        {
            // Recorded before the yield, so that a cancellation of the chain can reach the
            // sequence it is waiting for.
            runningSequence = sequence;
            yield return sequence;
        }
        runningSequence = null;
    }

    protected override void OnException(Exception e)
    {
        runningSequence?.Cancel();
        base.OnException(e);
    }
}

/// <summary>Runs sequences side by side, one step of each per step; a failure cancels all.</summary>
public class MultiSequence : Sequence
{
    private readonly IReadOnlyList<Sequence> sequences;

    public MultiSequence(params Sequence[] sequences) => this.sequences = sequences;

    protected override IEnumerator Routine()
    {
        while (true)
        {
            var running = false;
            foreach (var s in sequences)
            {
                // Finished sequences are skipped while the others go on. The sequences are stepped
                // here rather than yielded, since a yielded one would hold back the rest until it
                // ended.
                if (s.Done) continue;
                s.MoveNext();
                // Thrown inside the routine, so MoveNext catches it and OnException cancels the
                // others; the cause stays available as the inner exception.
                if (s.Failed) throw new SequenceException("A parallel sequence failed", s.Exception!);
                running |= !s.Done;
            }
            // Checked before yielding, so the pass in which the last sequence ends also ends this
            // routine.
            if (!running) yield break;
            yield return null;
        }
    }

    /// <summary>A routine that ends when the first sequence is done and cancels the rest.</summary>
    public IEnumerator WaitOne()
    {
        // Steps the sequences itself, in list order, so on a tie the earlier one wins and later
        // ones are not stepped in that pass. Done covers failure too, so a failed sequence also
        // ends the wait.
        while (true)
        {
            foreach (var s in sequences)
            {
                if (!s.Done) s.MoveNext();
                if (s.Done)
                {
                    foreach (var other in sequences) if (!ReferenceEquals(other, s)) other.Cancel();
                    yield break;
                }
            }
            yield return null;
        }
    }

    protected override void OnException(Exception e)
    {
        foreach (var s in sequences) s.Cancel();
        base.OnException(e);
    }
}

/// <summary>Waits for one wait instruction, run by a routine on the SDK object.</summary>
public class YieldInstructionSequence : Sequence
{
    private volatile bool done;

    public YieldInstructionSequence(PYieldInstruction instruction) => YieldInstruction = instruction;

    public PYieldInstruction YieldInstruction { get; }

    protected override IEnumerator Routine()
    {
        // The wait object means nothing to MoveNext, so a coroutine on the SDK object waits for it
        // and sets the flag that this routine polls once per step.
        PGameObj.Instance.StartCoroutine(WaitOnce());
        while (!done) yield return null;
    }

    private IEnumerator WaitOnce()
    {
        yield return YieldInstruction;
        done = true;
    }
}

/// <summary>Yields a number of frames, then ends.</summary>
public class WaitForFrame : Sequence
{
    private readonly int frames;
    public WaitForFrame(int frames = 1) => this.frames = frames;

    protected override IEnumerator Routine()
    {
        // With zero or a negative count nothing is yielded and the sequence ends on its first
        // step.
        for (var i = 0; i < frames; i++) yield return null;
    }
}

/// <summary>An HTTP request as a routine; its typed current value is the response text.</summary>
public class HttpSequence : Sequence<string>
{
    private static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(100) };

    public HttpSequence(HttpMethod requestType, string url, string? jsonBody = null, Dictionary<string, string>? headers = null)
    {
        RequestType = requestType;
        URL = url;
        JsonBody = jsonBody;
        Headers = headers ?? new Dictionary<string, string>();
    }

    public HttpMethod RequestType { get; }
    public string URL { get; }
    public Dictionary<string, string> Headers { get; }
    public string? JsonBody { get; }

    protected override IEnumerator<string> TypedRoutine()
    {
        // Iterator code runs on the first step and not in the constructor, so a refusal shows up
        // as the sequence's stored exception, before any request is created.
        if (!ParvonEndpoints.IsAllowed(URL, out var reason))
            throw new ParvonException($"Refused to contact {HttpRequest.SafeAddress(URL)}: {reason}");
        using var request = new HttpRequestMessage(RequestType, URL);
        if (!string.IsNullOrWhiteSpace(JsonBody))
            request.Content = new StringContent(JsonBody, Encoding.UTF8, "application/json");
        // The request refuses content headers such as Content-Language, which then go to the
        // body's headers; without a body they are dropped.
        foreach (var (name, value) in Headers)
            if (!request.Headers.TryAddWithoutValidation(name, value))
                request.Content?.Headers.TryAddWithoutValidation(name, value);
        var task = SendAsync(request);
        while (!task.IsCompleted) yield return null!;
        // The task has completed, so this does not block. A failed request rethrows its own
        // exception here, not an AggregateException, and MoveNext stores it.
        yield return task.GetAwaiter().GetResult();
    }

    private static async Task<string> SendAsync(HttpRequestMessage request)
    {
        using var response = await Client.SendAsync(request).ConfigureAwait(false);
        // The body is read before the status check so that the exception for an error status can
        // carry the response text.
        var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        if (!response.IsSuccessStatusCode) throw new HttpStatusException(response.StatusCode, body);
        return body;
    }
}
