using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Prospector.Platform;

/// <summary>
/// A wake-up signal for one waiting thread whose <see cref="Set"/> never blocks: it marks the signal and, only when
/// the waiter is blocked, wakes it with one system call. On Linux the signal is a futex word; elsewhere the waiter
/// blocks on this object's monitor, which <see cref="Set"/> then takes for the pulse.
/// </summary>
/// <remarks>
/// A signal that takes a lock to wake its thread makes the waker wait whenever the waiter holds that lock: a
/// worker preempted between announcing that it sleeps and starting its wait then holds up the caller for a whole
/// scheduler slice, which on a machine busy with other programs is milliseconds. With the futex word nobody waits
/// for anybody: a waiter that has not blocked yet finds the word set and does not block.
/// </remarks>
internal sealed class WakeSignal
{
    private const int Clear = 0;
    private const int Signalled = 1;
    private const int Blocked = 2;

    // The word sits in the middle of a pinned array of two cache lines, so it neither moves (the kernel knows it
    // by its address) nor shares a line with anything else.
    private const int WordIndex = 16;
    private readonly int[] cell = GC.AllocateArray<int>(2 * WordIndex, pinned: true);

    /// <summary>Whether this process can block on futex words (Linux on x64 or Arm64, where the call answered).</summary>
    internal static readonly bool FutexWorks = Futex.Works();

    private readonly bool usesFutex;

    /// <summary>A cleared signal, on a futex word where the system has them.</summary>
    public WakeSignal()
        : this(FutexWorks)
    {
    }

    /// <summary>A cleared signal; <paramref name="futex"/> false: on the monitor whatever the system (tests of that path).</summary>
    internal WakeSignal(bool futex) => usesFutex = futex && FutexWorks;

    private ref int Word => ref cell[WordIndex];

    /// <summary>Wakes the waiter, or makes its next <see cref="Wait"/> return at once.</summary>
    public void Set()
    {
        if (Interlocked.Exchange(ref Word, Signalled) != Blocked)
            return;
        if (usesFutex)
        {
            Futex.WakeOne(ref Word);
            return;
        }
        lock (this)
            Monitor.Pulse(this);
    }

    /// <summary>Blocks until <see cref="Set"/> (one that came before this call counts) and clears the signal.</summary>
    public void Wait()
    {
        while (true)
        {
            int state = Volatile.Read(ref Word);
            if (state == Signalled)
            {
                if (Interlocked.CompareExchange(ref Word, Clear, Signalled) == Signalled)
                    return;
                continue;
            }
            if (state == Clear && Interlocked.CompareExchange(ref Word, Blocked, Clear) != Clear)
                continue;
            if (usesFutex)
            {
                // Returns at once when the word is no longer Blocked; a spurious return only loops.
                Futex.WaitWhile(ref Word, Blocked);
                continue;
            }
            lock (this)
            {
                if (Volatile.Read(ref Word) == Blocked)
                    Monitor.Wait(this);
            }
        }
    }

    /// <summary>The two futex operations, through the C library's system call entry.</summary>
    private static unsafe class Futex
    {
        private const int WaitPrivate = 128;
        private const int WakePrivate = 129;

        private static readonly long Number = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => 202,
            Architecture.Arm64 => 98,
            _ => -1,
        };

        public static bool Works()
        {
            if (!OperatingSystem.IsLinux() || Number < 0)
                return false;
            try
            {
                int probe = 0;
                // Waking nobody answers 0; a kernel or C library without futexes answers −1 or cannot be called.
                return SystemCall(Number, &probe, WakePrivate, 1, 0, 0, 0) == 0;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return false;
            }
        }

        public static void WakeOne(ref int word) =>
            SystemCall(Number, (int*)Unsafe.AsPointer(ref word), WakePrivate, 1, 0, 0, 0);

        public static void WaitWhile(ref int word, int value) =>
            SystemCall(Number, (int*)Unsafe.AsPointer(ref word), WaitPrivate, value, 0, 0, 0);

        [DllImport("libc", EntryPoint = "syscall")]
        private static extern long SystemCall(long number, int* address, int operation, int value, nint timeout, nint address2, int value3);
    }
}
