using System.Diagnostics;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Prospector.Platform;

/// <summary>
/// Runs struct jobs over N indices in batches on a pool of worker threads plus the calling thread, and waits for
/// them. Every helping thread executes its own copy of the job struct, so results must go through arrays or
/// pointers the job holds; nothing is written back. In steady state a call allocates nothing: the per-call state
/// comes from a pool per job type and calling thread. Several threads may call at once (their jobs share the
/// workers); a job may itself call <see cref="Run{T}"/>. The first exception thrown by an index stops the
/// remaining pieces and is re-thrown on the caller.
/// </summary>
/// <remarks>
/// A call is cut into pieces of whole batches, about <see cref="PiecesPerThread"/> per thread that can take
/// part, the last quarter of the call in ever smaller pieces, and every thread claims one piece at a time: a
/// worker the system preempts holds back at most the one piece it is running, while the others take the rest,
/// and near the end of a call that piece is a small one. The caller always works on its own call, so a
/// call completes even when no worker comes. The call wakes only as many sleeping workers as it can use: no more
/// than it has pieces for, and no more than its work (learnt per job type from the time spent in its pieces) gives
/// each about <see cref="WorthWakingFor"/> of it. Each worker has its own signal, there is no shared lock; the
/// caller wakes three and every woken worker wakes three more while pieces are left. An idle worker polls for about
/// <see cref="IdleSpin"/> and then blocks, so between bursts the cores are free for the renderer. A worker turned
/// away from a call that has all the helpers it may have goes back to sleep instead of polling it. A call whose
/// learnt work is too small for any wake-up to pay runs wholly on the caller. When other work takes the cores,
/// helpers get preempted inside their pieces and the caller waits for them; when that happens often, the runner
/// lets fewer workers join each call until calls run clean again (see <see cref="AdaptHelperLimit"/>).
/// </remarks>
public static partial class JobRunner
{
    /// <summary>Pieces a call is cut into per thread that takes part in it (before its last pieces shrink).</summary>
    internal const int PiecesPerThread = 8;

    /// <summary>Pieces shrink once less is left than this many full pieces per thread: the last quarter of a call.</summary>
    internal const int TailSpread = 2;

    /// <summary>The last pieces of a call are no smaller than a full piece divided by this.</summary>
    internal const int TailPieceDivisor = 8;

    /// <summary>
    /// Least work a full piece is cut to: a claim costs a few contended interlocked operations and two clock reads
    /// (a few hundred nanoseconds with eight threads at it), and a piece starts cold (the grid rows and the output
    /// lines it touches come from other cores), which for the small calls of a brush stroke (a pass over a grid, a
    /// chunk's levels) cut to pieces of a microsecond or two cost as much as the pieces. Calls of much work keep their
    /// pieces per thread.
    /// </summary>
    internal static readonly TimeSpan LeastPieceWork = TimeSpan.FromMicroseconds(5);

    private static readonly long LeastPieceTicks = Math.Max(1, (long)(LeastPieceWork.TotalSeconds * Stopwatch.Frequency));

    /// <summary>How long an idle worker, or a caller waiting for the last pieces, polls before it blocks.</summary>
    internal static readonly TimeSpan IdleSpin = TimeSpan.FromMicroseconds(50);

    /// <summary>Executes <c>job.Execute(i)</c> for every i in [0, count), in batches of <paramref name="batchSize"/> indices.</summary>
    public static void Run<T>(ref T job, int count, int batchSize) where T : struct, IJobParallelFor
    {
        NoWork none = default;
        Run(ref job, count, batchSize, ref none);
    }

    /// <summary>
    /// <see cref="Run{T}(ref T, int, int)"/>, with <paramref name="alongside"/> executed once on the calling thread
    /// while the workers start on the job's pieces: the caller's own serial work overlaps the job instead of coming
    /// before or after it. The caller then helps with what is left and waits as usual. The two must not depend on
    /// each other (the work may read what the job only reads). When the job runs wholly on the caller, the work comes
    /// first. An exception of the work is re-thrown once the job has finished (the job's own comes first).
    /// </summary>
    public static void Run<T, TAlongside>(ref T job, int count, int batchSize, ref TAlongside alongside)
        where T : struct, IJobParallelFor
        where TAlongside : struct, IJob
    {
        if (count <= 0)
        {
            alongside.Execute();
            return;
        }
        if (batchSize < 1)
            batchSize = 1;
        int batches = (int)(((long)count + batchSize - 1) / batchSize);
        int helpers = WorkerCount;
        if (batches == 1 || helpers == 0)
        {
            alongside.Execute();
            RunAlone(ref job, count);
            return;
        }
        if (JobWork<T>.RunsAlone(count))
        {
            // Too little work to share: no worker is woken, none can be preempted inside a piece.
            alongside.Execute();
            long start = Stopwatch.GetTimestamp();
            RunAlone(ref job, count);
            JobWork<T>.Learn(Stopwatch.GetTimestamp() - start, count);
            return;
        }

        int threads = Math.Min(helpers + 1, batches);
        int pieceBatches = PieceBatches(batches, threads, batchSize, JobWork<T>.IndexCost);
        int pieces = (batches + pieceBatches - 1) / pieceBatches;

        int allowed = Math.Min(pieces - 1, Math.Min(helpers, Volatile.Read(ref hot.HelperLimit)));

        var work = JobWork<T>.Rent();
        int generation = work.Begin(job, count, batchSize, batches, pieceBatches, threads, allowed);
        int slot = Publish(work, Math.Min(allowed, JobWork<T>.WorthWaking(count)));

        Exception? alongsideFailure = null;
        try
        {
            alongside.Execute();
        }
        catch (Exception e)
        {
            // The job's pieces may still run on the workers: it is waited for before anything is thrown.
            alongsideFailure = e;
        }

        long started = Stopwatch.GetTimestamp();
        int ownPieces = work.Help(generation, wakeOthers: false, joining: false);
        long ownEnd = Stopwatch.GetTimestamp();
        work.WaitUntilComplete();
        JobWork<T>.Learn(work.BusyTicks, count);
        AdaptHelperLimit(ownEnd - started, ownPieces, Stopwatch.GetTimestamp() - ownEnd);

        if (slot >= 0)
            Unpublish(slot);
        var failure = work.Failure;
        JobWork<T>.Return(work);
        if (failure != null)
            ExceptionDispatchInfo.Capture(failure).Throw();
        if (alongsideFailure != null)
            ExceptionDispatchInfo.Capture(alongsideFailure).Throw();
    }

    /// <summary>No work alongside a job.</summary>
    private struct NoWork : IJob
    {
        public readonly void Execute()
        {
        }
    }

    /// <summary>
    /// Batches in a full piece of a call of <paramref name="batches"/> batches of <paramref name="batchSize"/> indices
    /// for <paramref name="threads"/> threads: about <see cref="PiecesPerThread"/> pieces per thread, but no piece
    /// under <see cref="LeastPieceWork"/> by the learnt cost of an index (<paramref name="indexCost"/>, in 1/1024
    /// stopwatch ticks; 0 while unknown), so a call of little work goes out in fewer, larger pieces.
    /// </summary>
    internal static int PieceBatches(int batches, int threads, int batchSize, long indexCost)
    {
        int pieceBatches = Math.Max(1, batches / (PiecesPerThread * threads));
        if (indexCost <= 0)
            return pieceBatches;
        long batchTicks = Math.Max(1, indexCost * batchSize / 1024);
        return (int)Math.Clamp(LeastPieceTicks / batchTicks, pieceBatches, batches);
    }

    /// <summary>
    /// Batches of the piece that starts at batch <paramref name="next"/> of <paramref name="batchCount"/>: the
    /// full <paramref name="most"/> while much is left, then shrinking with what is left (never below
    /// <paramref name="fewest"/>), so the threads run out of work at nearly the same moment and the last
    /// piece a thread finishes, or that a preempted helper still holds, is a small one.
    /// </summary>
    internal static int PieceLength(int next, int batchCount, int most, int fewest, int spread) =>
        Math.Min(batchCount - next, Math.Clamp((batchCount - next) / spread, fewest, most));

    /// <summary>
    /// Makes every later call of job type <typeparamref name="T"/> go through the shared path, however small, so
    /// that tests of the workers' protocol keep racing them with small calls.
    /// </summary>
    internal static void ShareEveryCall<T>() where T : struct, IJobParallelFor => Volatile.Write(ref JobWork<T>.AlwaysShared, true);

    /// <summary>Executes every index in order on the calling thread (reference results for tests).</summary>
    public static void RunSerial<T>(ref T job, int count) where T : struct, IJobParallelFor
    {
        for (int i = 0; i < count; i++)
            job.Execute(i);
    }

    /// <summary>The whole call on the calling thread: one run for a batch-aware job, else index by index.</summary>
    private static void RunAlone<T>(ref T job, int count) where T : struct, IJobParallelFor
    {
        RangeBody<T>? body = JobWork<T>.Range;
        if (body != null)
            body(ref job, 0, count);
        else
            RunSerial(ref job, count);
    }

    /// <summary>Calls a batch-aware job's run body without boxing it.</summary>
    private delegate void RangeBody<T>(ref T job, int start, int count);

    private static void InvokeRange<T>(ref T job, int start, int count) where T : struct, IJobParallelForBatch =>
        job.ExecuteRange(start, count);

    /// <summary>The run body of <typeparamref name="T"/>, or null when it only offers single indices.</summary>
    private static RangeBody<T>? CreateRangeBody<T>() where T : struct, IJobParallelFor
    {
        if (!typeof(IJobParallelForBatch).IsAssignableFrom(typeof(T)))
            return null;
        MethodInfo method = typeof(JobRunner).GetMethod(nameof(InvokeRange), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(typeof(T));
        return method.CreateDelegate<RangeBody<T>>();
    }
}
