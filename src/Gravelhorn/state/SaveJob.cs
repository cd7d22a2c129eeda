using System.Collections.Concurrent;
using Gravelhorn.Engine;

namespace Gravelhorn;

public enum SaveState
{
    /// <summary>The record is encoded; its file is being written.</summary>
    Writing,
    Saved,
    Failed,
}

/// <summary>
/// One save. Its record is encoded into bytes when the save is made, on the game's thread (the record may change
/// right after); the file is then written, flushed and moved into place on a worker thread. Poll <see cref="State"/>,
/// or listen to <see cref="Done"/>, which is raised once on the game's thread when the outcome is known: in the
/// frame after, or at the next call into the save files, or in <see cref="Wait"/>.
/// </summary>
public sealed class SaveJob
{
    private readonly ManualResetEventSlim _written = new(false);
    private readonly object _gate = new();
    private volatile SaveState _state;
    private Action<SaveJob>? _done;
    private bool _raised;

    internal SaveJob(string filename) => Filename = filename;

    public string Filename { get; }
    public SaveState State => _state;
    public bool IsDone => _state != SaveState.Writing;
    public bool Succeeded => _state == SaveState.Saved;

    /// <summary>Why the save failed, as logged; "" while writing and after success.</summary>
    public string Error { get; private set; } = "";

    /// <summary>
    /// Raised once on the game's thread with the outcome; a handler added after that is called at once. The last
    /// save is remembered before the handlers run, so they see it.
    /// </summary>
    public event Action<SaveJob> Done
    {
        add
        {
            bool now;
            lock (_gate)
            {
                now = _raised;
                if (!now) _done += value;
            }
            if (now) value(this);
        }
        remove { lock (_gate) _done -= value; }
    }

    /// <summary>A save that ended before any file was touched: refused, failed to encode, or kept nowhere.</summary>
    internal static SaveJob Finished(string filename, bool saved, string error = "")
    {
        var job = new SaveJob(filename);
        job.Complete(saved, error);
        job.Raise();
        return job;
    }

    /// <summary>
    /// Waits for the file to be written (at most that long) and raises <see cref="Done"/> on this thread; for the
    /// game's thread. True when the save is on disk.
    /// </summary>
    public bool Wait(int millisecondsTimeout = Timeout.Infinite)
    {
        _written.Wait(millisecondsTimeout);
        SaveWrites.Settle();
        return Succeeded;
    }

    /// <summary>The outcome, from the worker; <see cref="Done"/> follows on the game's thread.</summary>
    internal void Complete(bool saved, string error)
    {
        Error = saved ? "" : error;
        _state = saved ? SaveState.Saved : SaveState.Failed;
        _written.Set();
    }

    internal void Raise()
    {
        Action<SaveJob>? done;
        lock (_gate)
        {
            if (_raised) return;
            _raised = true;
            done = _done;
            _done = null;
        }
        if (done == null) return;
        foreach (var handler in done.GetInvocationList())
        {
            try { ((Action<SaveJob>)handler)(this); }
            catch (Exception e) { Log.Error("A handler of the save of " + Filename + " failed: " + e); }
        }
    }
}

/// <summary>
/// The files being written, one at a time and in the order they were saved, on a worker thread. A save of a file
/// that is still waiting its turn replaces it: the newest record wins, and the older save reports what the newer
/// one gets. A write that has begun always ends before the next begins, so every file stays atomic.
/// </summary>
internal static class SaveWrites
{
    private sealed class Write(SaveJob job, string path, EncodedSave bytes, Func<string, FileStream>? openTemp, int backups)
    {
        public readonly SaveJob Job = job;
        public readonly string Path = path;
        public readonly EncodedSave Bytes = bytes;
        public readonly Func<string, FileStream>? OpenTemp = openTemp;
        public readonly int Backups = backups;
        // Saves of the same file that this one replaced before they began.
        public List<SaveJob>? Replaced;
    }

    private static readonly object Gate = new();
    private static readonly List<Write> Waiting = new();
    private static bool _working;
    private static readonly ConcurrentQueue<SaveJob> Ended = new();

    /// <summary>Called after each frame, so that a game that makes no other call into the save files hears the outcome.</summary>
    internal static readonly Action SettleHook = Settle;

    /// <summary>Queues the write of encoded bytes; the job completes when it ends.</summary>
    public static void Queue(SaveJob job, string path, EncodedSave bytes, Func<string, FileStream>? openTemp, int backups)
    {
        var write = new Write(job, path, bytes, openTemp, backups);
        lock (Gate)
        {
            var older = Waiting.FindIndex(w => w.Path == path);
            if (older >= 0)
            {
                var replaced = Waiting[older];
                Waiting.RemoveAt(older);
                replaced.Bytes.Dispose();
                write.Replaced = replaced.Replaced ?? new();
                write.Replaced.Add(replaced.Job);
            }
            Waiting.Add(write);
            if (_working) return;
            _working = true;
        }
        new Thread(Work) { IsBackground = true, Name = "Save writer" }.Start();
    }

    private static void Work()
    {
        while (true)
        {
            Write w;
            lock (Gate)
            {
                if (Waiting.Count == 0)
                {
                    _working = false;
                    Monitor.PulseAll(Gate);
                    return;
                }
                w = Waiting[0];
                Waiting.RemoveAt(0);
            }
            bool saved;
            string error = "";
            try
            {
                AtomicFile.WriteAllBytes(w.Path, w.Bytes.Span, w.OpenTemp, w.Backups);
                saved = true;
            }
            catch (Exception e)
            {
                saved = false;
                error = e.Message;
                Log.Error("Error Saving Data " + e.Message);
            }
            finally { w.Bytes.Dispose(); }
            SaveSystem.Written(w.Path, saved);
            End(w.Job, saved, error);
            if (w.Replaced != null)
                foreach (var job in w.Replaced) End(job, saved, error);
        }
    }

    private static void End(SaveJob job, bool saved, string error)
    {
        job.Complete(saved, error);
        Ended.Enqueue(job);
    }

    /// <summary>Raises <see cref="SaveJob.Done"/> of every save whose write has ended; on the game's thread.</summary>
    public static void Settle()
    {
        while (Ended.TryDequeue(out var job)) job.Raise();
    }

    /// <summary>Waits until no write is waiting or under way (at most that long), then settles. False when time ran out.</summary>
    public static bool Finish(int millisecondsTimeout = Timeout.Infinite)
    {
        bool idle;
        lock (Gate)
        {
            var until = Environment.TickCount64 + millisecondsTimeout;
            while (_working)
            {
                if (millisecondsTimeout == Timeout.Infinite) { Monitor.Wait(Gate); continue; }
                var left = until - Environment.TickCount64;
                if (left <= 0) break;
                Monitor.Wait(Gate, (int)left);
            }
            idle = !_working;
        }
        Settle();
        return idle;
    }
}
