namespace OutOfSight.RoomServer;

/// <summary>
/// What guards the server's rooms, members and peers. Relaying the state stream (nearly all the traffic) only reads
/// them, so that streams arriving on different sockets are relayed side by side under <see cref="Shared"/>; whatever
/// changes them (joins, leaves, room options, the objects' owners, the cache, connections, housekeeping) takes
/// <see cref="Exclusive"/> and runs alone, as one lock made everything run before. The exclusive side may be taken
/// again by the thread holding it (the library reports a disconnection on the thread that asks for it); a thread
/// holding the shared side must let go of it before anything that may take the exclusive one.
/// </summary>
internal sealed class RoomsLock
{
    private readonly ReaderWriterLockSlim rw = new(LockRecursionPolicy.SupportsRecursion);

    public Scope Exclusive()
    {
        rw.EnterWriteLock();
        return new Scope(rw, exclusive: true);
    }

    public Scope Shared()
    {
        rw.EnterReadLock();
        return new Scope(rw, exclusive: false);
    }

    public readonly struct Scope : IDisposable
    {
        private readonly ReaderWriterLockSlim rw;
        private readonly bool exclusive;

        public Scope(ReaderWriterLockSlim rw, bool exclusive) { this.rw = rw; this.exclusive = exclusive; }

        public void Dispose()
        {
            if (exclusive) rw.ExitWriteLock();
            else rw.ExitReadLock();
        }
    }
}
