namespace OutOfSight.RoomServer;

/// <summary>
/// Counters of a running server, read at any time from any thread. The ones every relayed message moves are kept
/// apart for each thread that moves them (added up when read), so that threads relaying side by side do not all
/// write the same memory once a message.
/// </summary>
public sealed class RoomServerStats
{
    internal long malformed, refused, rateLimited, kicked;

    private sealed class Cell
    {
        public long relayed, received, sent, handlerAllocated;
        // Keeps two threads' cells off one cache line.
#pragma warning disable CS0169, IDE0051
        private long pad0, pad1, pad2, pad3, pad4, pad5, pad6, pad7;
#pragma warning restore CS0169, IDE0051
    }

    private const int Cells = 16;
    private readonly Cell[] cells = Enumerable.Range(0, Cells).Select(_ => new Cell()).ToArray();
    private static int threadsSeen;
    [ThreadStatic] private static int threadNumber;

    private Cell Mine
    {
        get
        {
            if (threadNumber == 0) threadNumber = Interlocked.Increment(ref threadsSeen);
            return cells[threadNumber % Cells];
        }
    }

    private long Sum(Func<Cell, long> field)
    {
        long n = 0;
        foreach (var c in cells) n += field(c);
        return n;
    }

    internal void AddReceived() => Interlocked.Increment(ref Mine.received);
    internal void AddSent(long n) => Interlocked.Add(ref Mine.sent, n);
    /// <summary>Messages relayed, each also counted as sent.</summary>
    internal void AddRelayed(long n) { var c = Mine; Interlocked.Add(ref c.relayed, n); Interlocked.Add(ref c.sent, n); }
    internal void AddHandlerAllocated(long n) => Interlocked.Add(ref Mine.handlerAllocated, n);

    public long Relayed => Sum(static c => Interlocked.Read(ref c.relayed));
    /// <summary>Messages that could not be read: unknown ops, bad lengths, bad strings.</summary>
    public long Malformed => Interlocked.Read(ref malformed);
    /// <summary>Well-formed messages a peer had no right to send (another's object, a master's operation).</summary>
    public long Refused => Interlocked.Read(ref refused);
    public long RateLimited => Interlocked.Read(ref rateLimited);
    public long Kicked => Interlocked.Read(ref kicked);
    /// <summary>Every message received from a connected peer, and each connection and disconnection.</summary>
    public long Received => Sum(static c => Interlocked.Read(ref c.received));
    /// <summary>Every message sent to a peer.</summary>
    public long Sent => Sum(static c => Interlocked.Read(ref c.sent));
    /// <summary>Bytes the server's message handling allocated (the handler and the sends it makes), for the benchmark's per-message figure.</summary>
    public long HandlerAllocatedBytes => Sum(static c => Interlocked.Read(ref c.handlerAllocated));
}
