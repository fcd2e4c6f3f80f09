/*
 * Keeps a table of timers by id and counts down their expiries on pool timers. A set method takes
 * the lowest empty slot, records or extends the id's entry, and Arm starts a pool timer carrying a
 * copy of its slot, generation and arm id. OnEventTimer uses that copy to free the slot, drop
 * stale expiries, and re-arm or remove finite entries. Init has to run before timers are set,
 * because without a table the set methods return without effect. The private helpers take no lock
 * themselves and count on their callers holding it.
 */
namespace PoemHost.Host.Core;

/// <summary>Named timer ids; any other unsigned value may be used too.</summary>
public enum TimerID : uint
{
    OneSecond = 0,
}

/// <summary>
/// A table of millisecond timers by id, each armed on a pool timer. One lock guards the table and
/// the slot array for every set, kill and expiry. Each single-expiry pool timer frees its own slot
/// when it fires, and a kill frees every slot of the id, so finished timers never hold slots.
/// </summary>
public sealed class TimerThread : IDisposable
{
    public struct TagTimer
    {
        public long dueTime;
        /// <summary>
        /// Expiries still owed, the pending one included: a count of 3 goes to 2, then 1, and the
        /// expiry that finds 1 removes the entry.
        /// </summary>
        public uint loopTimes;
        public bool isForever;
        /// <summary>
        /// Slot taken when the entry was made. Later arms may sit in other slots, so KillTimer
        /// searches by id and generation instead.
        /// </summary>
        public uint tmrIndex;
        public object[] param;
        /// <summary>Tells expiries of this entry from those of an earlier, killed timer of the same id.</summary>
        internal uint generation;
    }

    public struct TagTimerEvent
    {
        public uint idTimeEvent;
        public object[] param;
        internal int slot;
        internal uint generation;
        /// <summary>
        /// Identifies a single arming, whereas the generation is shared by all arms of one entry.
        /// </summary>
        internal ulong armId;
        internal bool periodic;
    }

    public const int MAX_TMR_EVENT = 9999;

    private readonly object _gate = new();
    private readonly IPoolTimerFactory _timers;
    private IDisposable?[]? m_tmrArray;
    private TagTimerEvent[]? _slotEvents;
    private Dictionary<uint, TagTimer>? m_timerStoriage;
    /// <summary>
    /// Init leaves both counters running, so a late expiry from before it cannot match a new entry
    /// or slot.
    /// </summary>
    private uint _nextGeneration;
    private ulong _nextArmId;

    public TimerThread(IPoolTimerFactory timers) => _timers = timers;

    public static TimerThread instance => HostLocal<TimerThread>.Get(() =>
    {
        var t = new TimerThread(new ThreadPoolTimerFactory());
        HostLocal<TimerThread>.CurrentHost.Services.Add(t); // disposed with the host
        return t;
    });

    public bool Init()
    {
        lock (_gate)
        {
            // Stops the pool timers of an earlier Init while their array is still reachable.
            DisposeAll();
            m_tmrArray = new IDisposable?[MAX_TMR_EVENT];
            _slotEvents = new TagTimerEvent[MAX_TMR_EVENT];
            m_timerStoriage = new Dictionary<uint, TagTimer>();
            // Needs the table and both arrays in place; it re-enters the lock this thread already
            // holds.
            SetTimer_Loop((uint)TimerID.OneSecond, 1000, []);
        }
        return true;
    }

    public void SetTimer_Loop(uint idTimeEvent, long dueTime, object[] dwParam)
    {
        lock (_gate)
        {
            if (m_timerStoriage is null) return;
            var slot = FindNullIndex();
            // An id already in the table keeps its running timer, and the new request is dropped,
            // as it is when no slot is free.
            if (slot < 0 || m_timerStoriage.ContainsKey(idTimeEvent)) return;
            var gen = ++_nextGeneration;
            // The 999 is not counted down, because OnEventTimer returns for isForever entries
            // before it touches loopTimes.
            m_timerStoriage[idTimeEvent] = new TagTimer { dueTime = dueTime, loopTimes = 999, isForever = true, tmrIndex = (uint)slot, param = dwParam, generation = gen };
            Arm(slot, idTimeEvent, dueTime, dueTime, dwParam, gen);
        }
    }

    public void SetTimer_Once(uint idTimeEvent, long dueTime, object[] dwParam)
    {
        lock (_gate)
        {
            if (m_timerStoriage is null) return;
            var slot = FindNullIndex();
            if (slot < 0) return;
            if (m_timerStoriage.TryGetValue(idTimeEvent, out var entry))
            {
                if (entry.isForever) return;
                // A pending finite id gains one count and a further pool timer under the same
                // generation, so one KillTimer stops them together.
                entry.loopTimes++;
                m_timerStoriage[idTimeEvent] = entry;
                Arm(slot, idTimeEvent, dueTime, 0, dwParam, entry.generation);
                return;
            }
            var gen = ++_nextGeneration;
            m_timerStoriage[idTimeEvent] = new TagTimer { dueTime = dueTime, loopTimes = 1, isForever = false, tmrIndex = (uint)slot, param = dwParam, generation = gen };
            Arm(slot, idTimeEvent, dueTime, 0, dwParam, gen);
        }
    }

    public void SetTimer_NTims(uint idTimeEvent, long dueTime, uint loopTimes, object[] dwParam)
    {
        lock (_gate)
        {
            if (m_timerStoriage is null) return;
            var slot = FindNullIndex();
            if (slot < 0) return;
            // OnEventTimer re-arms through here after putting the entry back, so the lowered count
            // and the generation survive and only a new pool timer is added.
            if (!m_timerStoriage.TryGetValue(idTimeEvent, out var entry))
            {
                entry = new TagTimer { dueTime = dueTime, loopTimes = loopTimes, isForever = false, tmrIndex = (uint)slot, param = dwParam, generation = ++_nextGeneration };
                m_timerStoriage[idTimeEvent] = entry;
            }
            Arm(slot, idTimeEvent, dueTime, 0, dwParam, entry.generation);
        }
    }

    public void KillTimer(uint idTimeEvent)
    {
        lock (_gate)
        {
            if (m_timerStoriage is null || !m_timerStoriage.Remove(idTimeEvent, out var entry)) return;
            // Every pool timer armed for this entry stops and gives its slot back.
            for (var i = 0; i < MAX_TMR_EVENT; i++)
                if (m_tmrArray![i] is not null && _slotEvents![i].idTimeEvent == idTimeEvent && _slotEvents[i].generation == entry.generation)
                    FreeSlot(i);
        }
    }

    /// <summary>Pool-timer callback; <paramref name="timeEvent"/> is the boxed <see cref="TagTimerEvent"/>.</summary>
    public void OnEventTimer(object? timeEvent)
    {
        if (timeEvent is not TagTimerEvent ev) return;
        lock (_gate)
        {
            if (m_timerStoriage is null) return;
            // A callback may have been waiting for the lock while KillTimer freed its slot and
            // another timer took it. Comparing arm ids keeps it from disposing that newer timer.
            if (!ev.periodic && _slotEvents![ev.slot].armId == ev.armId)
                FreeSlot(ev.slot); // a single expiry is over: its pool timer is done
            var id = ev.idTimeEvent;
            if (!m_timerStoriage.TryGetValue(id, out var entry) || entry.generation != ev.generation) return;
            // A count requested as 0 still expires once, then the entry goes.
            if (entry.loopTimes == 0 && !entry.isForever)
            {
                m_timerStoriage.Remove(id);
                return;
            }
            if (entry.isForever) return;
            m_timerStoriage.Remove(id);
            if (entry.loopTimes >= 2)
            {
                entry.loopTimes--;
                m_timerStoriage[id] = entry;
                // Runs under the same lock as the FreeSlot above, so a slot is free for this arm.
                SetTimer_NTims(id, entry.dueTime, entry.loopTimes, []);
            }
        }
    }

    private int FindNullIndex()
    {
        var slots = m_tmrArray!;
        for (var i = 0; i < slots.Length; i++)
            if (slots[i] is null) return i;
        return -1;
    }

    private void Arm(int slot, uint id, long dueTime, long period, object[] param, uint generation)
    {
        var ev = new TagTimerEvent { idTimeEvent = id, param = param, slot = slot, generation = generation, periodic = period > 0, armId = ++_nextArmId };
        _slotEvents![slot] = ev;
        // With a due time of 0 the callback may start on a pool thread at once; it waits for the
        // caller's lock, so the slot is filled before it looks.
        m_tmrArray![slot] = _timers.Create(OnEventTimer, ev, dueTime, period);
    }

    private void FreeSlot(int slot)
    {
        m_tmrArray![slot]?.Dispose();
        m_tmrArray[slot] = null;
        // Clearing the event releases its param and leaves armId at 0, which no arming gets
        // because counting starts at 1.
        _slotEvents![slot] = default;
    }

    /// <summary>
    /// Leaves the disposed timers in their slots, so a caller must replace or drop the array
    /// afterwards.
    /// </summary>
    private void DisposeAll()
    {
        if (m_tmrArray is null) return;
        for (var i = 0; i < m_tmrArray.Length; i++) m_tmrArray[i]?.Dispose();
    }

    internal bool TryGetTimer(uint id, out TagTimer timer)
    {
        lock (_gate)
        {
            timer = default;
            return m_timerStoriage is not null && m_timerStoriage.TryGetValue(id, out timer);
        }
    }

    internal int TimerCount { get { lock (_gate) return m_timerStoriage?.Count ?? 0; } }

    /// <summary>Slots holding an armed pool timer.</summary>
    internal int ArmedCount { get { lock (_gate) return m_tmrArray?.Count(t => t is not null) ?? 0; } }

    public void Dispose()
    {
        lock (_gate)
        {
            DisposeAll();
            m_tmrArray = null;
            // Without the table, callbacks still under way and later set or kill calls return
            // early.
            m_timerStoriage = null;
        }
    }
}
