using Squadline.Platform;

namespace Squadline.Weapons;

/// <summary>
/// What the flights and the firing cycles share: numbered slots in flat arrays of structs, one per running
/// entry of a weapon, each filed where that weapon's own routine would have been, and resumed in
/// that order. An entry ends with its weapon's routines (switched off or removed), and one filed
/// during the pass's own frame or step waits for the next. Room is reserved as weapons are set up,
/// so starting an entry never grows the arrays in play.
/// </summary>
public abstract class WeaponSlotBatch : RoutineBatch
{
    // Each slot's weapon, and where its routine epoch is kept with the epoch's value when the entry
    // began. A pass checks the epoch of every entry it resumes in the scene's table of them, from the
    // copy its filing carries, so a firing cycle reaches neither into its weapon nor into this.
    private struct Holder
    {
        public Weapon? Weapon;
        public int EpochSlot;
        public int Epoch;
    }

    // One filing of a slot: its place in the resume order and the frame or step it was filed in. The
    // lists of filings are read front to back, so a pass walks them in order and only jumps to the
    // slots themselves.
    private struct Filing
    {
        public long Order;
        public long FiledAt;
        public int Slot;
        // The slot's weapon's place in the table of epochs and its epoch when the entry began
        // (copied from the slot's holder): the check reads the filing and the table only.
        public int EpochSlot;
        public int Epoch;
    }

    private Holder[] _holder = Array.Empty<Holder>();
    private int[] _free = Array.Empty<int>();
    private int _freeCount;
    private int _reserved;
    // The filings in resume order; during a pass the older list is read while new filings go to the other.
    private Filing[] _filed = Array.Empty<Filing>();
    private int _filedCount;
    private Filing[] _reading = Array.Empty<Filing>();
    private int _readingCount;
    private int _readPos;

    /// <summary>Slots made so far.</summary>
    protected int Capacity { get; private set; }

    /// <summary>Entries running now.</summary>
    public int InUse { get; private set; }

    /// <summary>The weapon whose entry is in slot <paramref name="s"/>.</summary>
    protected Weapon WeaponAt(int s) => _holder[s].Weapon!;

    /// <summary>Makes room for <paramref name="count"/> more entries at once (a weapon's rings are that long).</summary>
    public void Reserve(int count)
    {
        _reserved += count;
        // Doubling: every weapon made in a run reserves its room, and growing by just that much each
        // time copies all the arrays again for every one of them.
        if (_reserved > Capacity) Grow(Math.Max(_reserved, Capacity * 2));
    }

    /// <summary>Gives back room a weapon that is done for good had made.</summary>
    public void Unreserve(int count) => _reserved = Math.Max(0, _reserved - count);

    /// <summary>Grows every slot array to <paramref name="capacity"/>; a batch with arrays of its own grows them, then calls this.</summary>
    protected virtual void Grow(int capacity)
    {
        int old = Capacity;
        Array.Resize(ref _holder, capacity);
        Array.Resize(ref _free, capacity);
        Array.Resize(ref _filed, capacity);
        Array.Resize(ref _reading, capacity);
        // Newly made slots are handed out lowest first.
        for (int i = capacity - 1; i >= old; i--) _free[_freeCount++] = i;
        Capacity = capacity;
    }

    protected int TakeSlot(Weapon weapon)
    {
        if (_freeCount == 0) Grow(Math.Max(16, Capacity * 2));
        int s = _free[--_freeCount];
        ref var holder = ref _holder[s];
        holder.Weapon = weapon;
        holder.EpochSlot = EpochSlotOf(weapon);
        holder.Epoch = EpochAt(holder.EpochSlot);
        InUse++;
        return s;
    }

    protected void FreeSlot(int s)
    {
        _holder[s].Weapon = null;
        Freed(s);
        _free[_freeCount++] = s;
        InUse--;
    }

    /// <summary>Lets go of what a freed slot held.</summary>
    protected abstract void Freed(int slot);

    /// <summary>Files the slot to resume on the next pass, as filed in frame or step <paramref name="now"/>.</summary>
    protected void File(int s, long now)
    {
        ref var f = ref _filed[_filedCount++];
        f.Order = NextOrder();
        f.FiledAt = now;
        f.Slot = s;
        f.EpochSlot = _holder[s].EpochSlot;
        f.Epoch = _holder[s].Epoch;
    }

    /// <summary>Steps one entry; false when it has ended.</summary>
    protected abstract bool Step(int slot);

    /// <summary>The frame or physics step a pass runs in; an entry filed in it waits for the next.</summary>
    protected abstract long Now { get; }

    protected internal override long HeadOrder => _readPos < _readingCount ? _reading[_readPos].Order : long.MaxValue;

    protected internal override void ResumeHead() => ResumeWhileBefore(long.MinValue);

    // The same as resuming the head again and again, in one loop: the pass's frame or step stands
    // still meanwhile, and entries filed now go to the other list, never ahead of the reading. The
    // loop is written out in full (the epoch check, the filing) since it runs for every entry.
    protected internal override void ResumeWhileBefore(long limit)
    {
        long now = Now;
        do
        {
            var f = _reading[_readPos++];
            int s = f.Slot;
            bool goesOn;
            long filedAt = now;
            // The weapon's routines were stopped (it was switched off or removed): so is this entry.
            if (EpochAt(f.EpochSlot) != f.Epoch) goesOn = false;
            // Filed in this very frame or step: it waits for the next, as filed then.
            else if (f.FiledAt >= now)
            {
                goesOn = true;
                filedAt = f.FiledAt;
            }
            else goesOn = Step(s);
            if (goesOn)
            {
                ref var again = ref _filed[_filedCount++];
                again.Order = NextOrder();
                again.FiledAt = filedAt;
                again.Slot = s;
                again.EpochSlot = f.EpochSlot;
                again.Epoch = f.Epoch;
            }
            else FreeSlot(s);
        }
        while (_readPos < _readingCount && _reading[_readPos].Order < limit);
    }

    protected internal override void BeginPass()
    {
        (_reading, _filed) = (_filed, _reading);
        _readingCount = _filedCount;
        _filedCount = 0;
        _readPos = 0;
    }

    protected internal override void EndPass()
    {
        _readingCount = 0;
        _readPos = 0;
    }

    protected internal override void Clear()
    {
        for (int i = 0; i < _filedCount; i++) FreeSlot(_filed[i].Slot);
        for (int i = _readPos; i < _readingCount; i++) FreeSlot(_reading[i].Slot);
        _filedCount = 0;
        _readingCount = 0;
        _readPos = 0;
        _reserved = 0;
    }
}
