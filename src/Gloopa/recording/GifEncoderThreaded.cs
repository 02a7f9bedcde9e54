using System.Runtime.CompilerServices;
using System.Collections.Concurrent;
using System.Text;

namespace Gloopa;

/// <summary>One picture to encode: 8-bit RGBA pixels, bottom row first, as a texture reads them back.</summary>
public sealed class GifFrame
{
    public int Width;
    public int Height;
    public byte[] Data = Array.Empty<byte>();
}

/// <summary>A frame on its way through the encoder: the workers fill in its palette and its compressed pixels.</summary>
public sealed class FrameData
{
    public GifFrame frame;
    /// <summary>256 RGB entries.</summary>
    public byte[] colorTab = Array.Empty<byte>();
    public byte[] indexedPixels = Array.Empty<byte>();
    public bool isProcessed;
    /// <summary>GIF image data: code size, sub-blocks, terminator.</summary>
    public byte[] encodedPixels = Array.Empty<byte>();

    public FrameData(GifFrame frame) => this.frame = frame;
}

/// <summary>
/// An animated GIF89a encoder that quantises and compresses its frames on up to four worker threads
/// while the game keeps drawing. The file itself is written on the calling thread at <see cref="Finish"/>,
/// in the order the frames were added, so the result is the same bytes whatever the workers' number
/// or timing. Use: create, <see cref="SetDelay"/>, <see cref="Start(string)"/>, <see cref="AddFrame"/>
/// for each frame, <see cref="RenderFramesAsync"/>, poll <see cref="Progress"/> and <see cref="IsDone"/>,
/// <see cref="Finish"/>.
/// </summary>
public sealed class GifEncoderThreaded : IDisposable
{
    private int m_Width, m_Height;
    private int m_Repeat = -1;
    private int m_FrameDelay;
    private bool m_HasStarted;
    private Stream? m_FileStream;
    private readonly int m_PaletteSize = 7;
    private bool m_ShouldCloseStream;
    private bool m_IsFirstFrame = true;
    private bool m_IsSizeSet;
    private readonly int m_SampleInterval = 10;
    private int m_maxThreads = 4;

    private readonly object threadLock = new();
    private bool isAsyncRunning;
    private int m_processedFrameCount;
    private ConcurrentQueue<FrameData> unprocessedFrames = new();
    private List<FrameData> frames = new();
    private List<Thread> threads = new();
    private Exception? workerFailure;

    // Streaming (the gif command): frames keep coming after the workers start, at most a few of them
    // waiting or in work at once, and each is written out and let go as soon as its turn comes, so
    // memory is a few frames whatever their number.
    private bool m_Streaming;
    // Indexed (a recording): the workers start before any frame is there and take each as it is put,
    // in any order, into its place; the file is written in the places' order.
    private bool m_Indexed;
    private int m_Put;
    private volatile bool m_AddingDone = true;
    private SemaphoreSlim? m_Available;
    private SemaphoreSlim? m_Room;
    private int m_NextToWrite;

    // Start(path) writes beside the file and moves it into place at Finish, so the file is either the
    // last whole recording or the new whole one, never a mixture or a torn half.
    private string? m_FinalPath, m_PartPath;

    /// <param name="repeat">loop count of the looping extension (0 = forever); below 0 writes none</param>
    /// <param name="quality">colour-sampling factor, 1 (best) .. 100 (fastest); clamped into that range</param>
    public GifEncoderThreaded(int repeat = -1, int quality = 10)
    {
        if (repeat >= 0) m_Repeat = repeat;
        m_SampleInterval = Math.Clamp(quality, 1, 100);
        m_maxThreads = 4;
        m_IsFirstFrame = true;
    }

    public int repeat => m_Repeat;
    public int sampleInterval => m_SampleInterval;
    /// <summary>The frame delay in hundredths of a second.</summary>
    public int frameDelay => m_FrameDelay;
    public int frameCount => frames.Count;
    /// <summary>Worker threads started by the last <see cref="RenderFramesAsync"/>.</summary>
    public int workerCount { get; private set; }

    /// <summary>
    /// Error-diffusion dithering of every frame over a refined palette: smooth shading shows no bands.
    /// Each frame is dithered on its own, so the bytes stay the same whatever the number of workers.
    /// </summary>
    public bool dither { get; set; }

    /// <summary>
    /// The workers run below the other threads of the process (on Linux, niced), so the game's drawing
    /// comes first: a recording encodes while the slime is being drawn, and under a software GL the
    /// drawing's own threads share the cores with the workers.
    /// </summary>
    public bool belowGame { get; set; }

    /// <summary>At most this many workers (1..4); the default is 4.</summary>
    public int maxThreads
    {
        get => m_maxThreads;
        set => m_maxThreads = Math.Clamp(value, 1, 4);
    }

    /// <summary>Runs inside each worker after a frame is done and before it is counted; tests use it to reorder completions.</summary>
    internal Action<FrameData>? afterFrameEncoded;

    /// <summary>The delay between frames in milliseconds, kept in the hundredths GIF stores (halves to even).</summary>
    public void SetDelay(int ms) => m_FrameDelay = (int)Math.Round(ms / 10.0, MidpointRounding.ToEven);

    /// <summary>
    /// Starts a GIF at a path. The frames go to a temporary file beside it that replaces the path
    /// only when <see cref="Finish"/> completes; a recording that fails or is killed leaves the old file
    /// whole. Fails with the storage error when the folder cannot be written.
    /// </summary>
    public void Start(string file)
    {
        if (m_HasStarted || isAsyncRunning) throw new InvalidOperationException("Can't restart gif operation");
        ArgumentException.ThrowIfNullOrEmpty(file);
        var full = Path.GetFullPath(file);
        // The game's temporary name: a killed recording's leftover is swept away at the next start.
        var part = StorageFiles.TempName(full);
        var fs = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
        try
        {
            Start(fs);
        }
        catch
        {
            fs.Dispose();
            throw;
        }
        m_ShouldCloseStream = true;
        m_FinalPath = full;
        m_PartPath = part;
    }

    /// <summary>Starts a GIF on a stream the caller owns; the header goes out at once.</summary>
    public void Start(Stream os)
    {
        if (m_HasStarted || isAsyncRunning) throw new InvalidOperationException("Can't restart gif operation");
        if (os == null) throw new ArgumentNullException(null, "Stream is null.");
        m_ShouldCloseStream = false;
        m_FinalPath = m_PartPath = null;
        m_FileStream = os;
        WriteString("GIF89a");
        unprocessedFrames = new ConcurrentQueue<FrameData>();
        frames = new List<FrameData>();
        threads = new List<Thread>();
        workerFailure = null;
        m_Streaming = false;
        m_Indexed = false;
        m_Put = 0;
        m_AddingDone = true;
        m_NextToWrite = 0;
        m_IsSizeSet = false;
        m_IsFirstFrame = true;
        lock (threadLock) m_processedFrameCount = 0;
        m_HasStarted = true;
    }

    /// <summary>Queues a frame. The first one fixes the picture's size; every later one must have it too.</summary>
    public void AddFrame(GifFrame frame)
    {
        if (frame == null) throw new ArgumentNullException(null, "Can't add a null frame to the gif.");
        if (!m_HasStarted) throw new InvalidOperationException("Call Start() before adding frames to the gif.");
        if (m_Indexed) throw new InvalidOperationException("Frames of an indexed gif are put in their places with PutFrame.");
        if (isAsyncRunning && !m_Streaming) throw new InvalidOperationException("Can't add frames once RenderFramesAsync has started.");
        if (m_Streaming && m_AddingDone) throw new InvalidOperationException("Can't add frames after CompleteAdding.");
        CheckSize(frame, frames.Count);
        var data = new FrameData(frame);
        if (m_Streaming)
        {
            // Wait for room: the reader never gets more than the window ahead of the workers. What is
            // done meanwhile goes to the file.
            while (!m_Room!.Wait(20)) WriteReady();
            ThrowIfWorkerFailed();
        }
        unprocessedFrames.Enqueue(data);
        frames.Add(data);
        m_Available?.Release();
        if (m_Streaming) WriteReady();
    }

    private void CheckSize(GifFrame frame, int index)
    {
        if (frame.Width <= 0 || frame.Height <= 0 || frame.Width > ushort.MaxValue || frame.Height > ushort.MaxValue)
            throw new ArgumentException($"A gif frame is 1 to 65535 pixels wide and high, not {frame.Width}x{frame.Height}.");
        if (frame.Data == null || frame.Data.Length < (long)frame.Width * frame.Height * 4)
            throw new ArgumentException($"The frame's pixels are fewer than {frame.Width}x{frame.Height} RGBA.");
        if (!m_IsSizeSet)
        {
            m_Width = frame.Width;
            m_Height = frame.Height;
            m_IsSizeSet = true;
        }
        else if (frame.Width != m_Width || frame.Height != m_Height)
        {
            // Every image descriptor says the full screen size; a frame of another size would make its data lie.
            throw new ArgumentException($"Frame {index + 1} is {frame.Width}x{frame.Height}; the gif is {m_Width}x{m_Height}.");
        }
    }

    /// <summary>
    /// Starts the workers for <paramref name="count"/> frames before any is there: <see cref="PutFrame"/>
    /// then hands each over as soon as it is final, in any order, and the workers take it at once, so
    /// little is left when the last one comes. Each frame is let go once encoded; <see cref="Finish"/>
    /// writes them in their places' order, the same bytes as adding them in that order first.
    /// </summary>
    public void RenderFramesIndexed(int count)
    {
        if (!m_HasStarted) throw new InvalidOperationException("Call Start() before putting frames.");
        if (isAsyncRunning) throw new InvalidOperationException("Already started async");
        if (count <= 0) throw new ArgumentOutOfRangeException(nameof(count), "An indexed gif has at least one frame.");
        m_Indexed = true;
        m_Put = 0;
        m_AddingDone = false;
        m_Available = new SemaphoreSlim(0);
        for (int k = 0; k < count; k++) frames.Add(new FrameData(new GifFrame()));
        // Starting a thread waits until it runs, which on a busy machine is a few milliseconds
        // each: the game's frame does not wait for them. Frames put meanwhile queue up.
        int n = Math.Min(m_maxThreads, count);
        isAsyncRunning = true;
        workerCount = n;
        m_Starting = Task.Run(() => StartThreads(n));
    }

    /// <summary>The workers of an indexed gif being started; waited for before they are joined.</summary>
    private Task? m_Starting;

    private void JoinWorkers()
    {
        // Started or not, the workers are all in the list once this is done (its failure is the
        // runtime's, out of threads: there is then nothing to join).
        try { m_Starting?.Wait(); }
        catch (AggregateException) { }
        m_Starting = null;
        List<Thread> started;
        lock (threads) started = new List<Thread>(threads);
        foreach (var t in started) t.Join();
        lock (threads) threads.Clear();
    }

    /// <summary>Hands frame <paramref name="index"/> (0-based, once each) to the workers started by <see cref="RenderFramesIndexed"/>.</summary>
    public void PutFrame(int index, GifFrame frame)
    {
        if (frame == null) throw new ArgumentNullException(null, "Can't add a null frame to the gif.");
        if (!m_Indexed) throw new InvalidOperationException("Call RenderFramesIndexed() before putting frames.");
        if ((uint)index >= (uint)frames.Count) throw new ArgumentOutOfRangeException(nameof(index), $"Frame {index} of a gif of {frames.Count}.");
        var data = frames[index];
        if (data.frame.Width != 0 || Volatile.Read(ref data.isProcessed)) throw new InvalidOperationException($"Frame {index} was put already.");
        CheckSize(frame, index);
        data.frame = frame;
        unprocessedFrames.Enqueue(data);
        if (++m_Put == frames.Count) m_AddingDone = true;
        // The last frame wakes every worker, so the idle ones see there is nothing more to wait for.
        m_Available!.Release(m_AddingDone ? m_maxThreads : 1);
    }

    /// <summary>
    /// Starts the workers before the frames are there: <see cref="AddFrame"/> then hands them over one
    /// by one, blocking while <paramref name="window"/> frames wait or are in work, and writes each
    /// frame to the file (and lets it go) as soon as the ones before it are written. End with
    /// <see cref="CompleteAdding"/>, wait for <see cref="IsDone"/>, then <see cref="Finish"/>.
    /// The bytes are the same as when every frame is added first.
    /// </summary>
    public void RenderFramesStreaming(int window)
    {
        if (!m_HasStarted) throw new InvalidOperationException("Call Start() before streaming frames.");
        if (isAsyncRunning) throw new InvalidOperationException("Already started async");
        m_Streaming = true;
        m_AddingDone = false;
        m_Available = new SemaphoreSlim(0);
        m_Room = new SemaphoreSlim(Math.Max(1, window));
        StartWorkers(m_maxThreads);
    }

    private void StartWorkers(int n)
    {
        isAsyncRunning = true;
        workerCount = n;
        StartThreads(n);
    }

    private void StartThreads(int n)
    {
        for (int k = 0; k < n; k++)
        {
            var t = new Thread(Worker) { IsBackground = true, Priority = ThreadPriority.Normal, Name = "GifWorker" + k };
            lock (threads) threads.Add(t);
            t.Start();
        }
    }

    /// <summary>No more frames: the workers end once the queue is empty.</summary>
    public void CompleteAdding()
    {
        if (!m_Streaming) return;
        m_AddingDone = true;
        m_Available?.Release(m_maxThreads);
    }

    private void ThrowIfWorkerFailed()
    {
        if (workerFailure is { } failure) throw new InvalidOperationException("A gif frame could not be encoded: " + failure.Message, failure);
    }

    /// <summary>Writes the frames that are done and next in order, and lets go of them.</summary>
    private void WriteReady()
    {
        while (m_NextToWrite < frames.Count)
        {
            var f = frames[m_NextToWrite];
            if (!Volatile.Read(ref f.isProcessed)) break;
            WriteFrame(f);
            f.encodedPixels = Array.Empty<byte>();
            f.colorTab = Array.Empty<byte>();
            m_NextToWrite++;
        }
    }

    /// <summary>Starts the workers: one per frame, at most <see cref="maxThreads"/>.</summary>
    public void RenderFramesAsync()
    {
        if (isAsyncRunning) throw new InvalidOperationException("Already started async");
        StartWorkers(Math.Min(m_maxThreads, frames.Count));
    }

    /// <summary>The share of frames quantised and compressed, 0..1.</summary>
    public float Progress
    {
        get
        {
            if (!isAsyncRunning) throw new InvalidOperationException("RenderFramesAsync must be called prior");
            int done;
            lock (threadLock) done = m_processedFrameCount;
            // Nothing to do is all done (and not 0 / 0).
            return frames.Count == 0 ? 1f : (float)done / frames.Count;
        }
    }

    public bool IsDone
    {
        get
        {
            if (!isAsyncRunning) throw new InvalidOperationException("RenderFramesAsync must be called prior");
            lock (threadLock) return m_processedFrameCount == frames.Count && (!(m_Streaming || m_Indexed) || m_AddingDone);
        }
    }

    /// <summary>
    /// Writes every frame in the order added, the trailer, and closes the file it opened (moving it
    /// into place). The encoder can then be started again.
    /// </summary>
    public void Finish()
    {
        if (!m_HasStarted) throw new InvalidOperationException("Can't finish a non-started gif.");
        if (!isAsyncRunning || !IsDone) throw new InvalidOperationException("Async process not completed");
        if (frames.Count == 0) throw new InvalidOperationException("No frames added to gif");
        JoinWorkers();
        isAsyncRunning = false;
        if (workerFailure != null)
        {
            var failure = workerFailure;
            Abort();
            throw new InvalidOperationException("A gif frame could not be encoded: " + failure.Message, failure);
        }

        try
        {
            for (int k = m_NextToWrite; k < frames.Count; k++) WriteFrame(frames[k]);
            m_FileStream!.WriteByte(0x3B);
            m_FileStream.Flush();
            if (m_ShouldCloseStream)
            {
                if (m_FileStream is FileStream fs) fs.Flush(flushToDisk: true);
                m_FileStream.Dispose();
                if (m_PartPath != null && m_FinalPath != null) File.Move(m_PartPath, m_FinalPath, overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full or vanished disk: the half-written file goes, the previous one stays.
            Abort();
            throw;
        }
        m_HasStarted = false;
        m_FileStream = null;
        m_ShouldCloseStream = false;
        m_IsFirstFrame = true;
        m_FinalPath = m_PartPath = null;
        frames = new List<FrameData>();
        EndStreaming();
    }

    private void EndStreaming()
    {
        m_Streaming = false;
        m_Indexed = false;
        m_Put = 0;
        m_AddingDone = true;
        m_Available?.Dispose();
        m_Room?.Dispose();
        m_Available = m_Room = null;
        m_NextToWrite = 0;
    }

    /// <summary>
    /// Gives up a GIF that will not be finished: the workers stop after the frame they hold, and a file
    /// opened by <see cref="Start(string)"/> is removed; the old file at the path stays as it was.
    /// </summary>
    public void Abort()
    {
        while (unprocessedFrames.TryDequeue(out _)) { }
        if (m_Streaming || m_Indexed)
        {
            m_AddingDone = true;
            m_Available?.Release(m_maxThreads);
        }
        JoinWorkers();
        isAsyncRunning = false;
        m_HasStarted = false;
        if (m_ShouldCloseStream)
        {
            m_FileStream?.Dispose();
            try
            {
                if (m_PartPath != null) File.Delete(m_PartPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Gloopa.Engine.Log.Warning("Could not remove the unfinished gif '" + m_PartPath + "': " + e.Message);
            }
        }
        m_FileStream = null;
        m_ShouldCloseStream = false;
        m_IsFirstFrame = true;
        m_FinalPath = m_PartPath = null;
        EndStreaming();
    }

    public void Dispose()
    {
        if (m_HasStarted || isAsyncRunning) Abort();
    }

    // ---- workers ----

    private void Worker()
    {
        if (belowGame) LowerThisThread();
        var lzw = new GifLzw();
        var palette = new GifPalette();
        var scratch = new EncodeScratch();
        bool feeding = m_Streaming || m_Indexed;
        while (true)
        {
            if (!unprocessedFrames.TryDequeue(out var f))
            {
                // The last frame is queued before adding is marked done: seen done, the queue is final.
                if (!feeding || m_AddingDone)
                {
                    if (unprocessedFrames.IsEmpty) break;
                    continue;
                }
                m_Available!.Wait(50);
                continue;
            }
            try
            {
                Encode(f, m_SampleInterval, lzw, dither, palette, feeding ? scratch : null);
                afterFrameEncoded?.Invoke(f);
                if (feeding)
                {
                    // Only the compressed pixels and the palette are still needed, to write the file.
                    f.frame = new GifFrame { Width = f.frame.Width, Height = f.frame.Height };
                    f.indexedPixels = Array.Empty<byte>();
                }
            }
            catch (Exception e)
            {
                // Counted all the same: a frame that cannot be encoded must not leave the game waiting
                // for ever; Finish reports it.
                Interlocked.CompareExchange(ref workerFailure, e, null);
            }
            lock (threadLock) m_processedFrameCount++;
            if (m_Streaming) m_Room?.Release();
        }
    }

    /// <summary>
    /// Ten nicer than it is (at most 19) for the calling thread alone (Linux threads have their own
    /// niceness); elsewhere the runtime's lower priority. Relative, not a fixed 10: a game started
    /// niced would otherwise have its workers above it, where the right to lower a niceness is given.
    /// </summary>
    private static void LowerThisThread()
    {
        if (!OperatingSystem.IsLinux())
        {
            Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
            return;
        }
        try
        {
            // A failure leaves the worker as it was: slower frames while encoding, nothing worse.
            int tid = gettid();
            // -1 is a niceness too: only errno tells a failure.
            System.Runtime.InteropServices.Marshal.SetLastPInvokeError(0);
            int now = getpriority(0 /* PRIO_PROCESS: with a thread id, that thread */, tid);
            if (now == -1 && System.Runtime.InteropServices.Marshal.GetLastPInvokeError() != 0) return;
            _ = setpriority(0, tid, Math.Min(19, now + 10));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int setpriority(int which, int who, int prio);

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int getpriority(int which, int who);

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int gettid();

    /// <summary>Quantises and compresses one frame into its <see cref="FrameData"/>.</summary>
    internal static void Encode(FrameData f, int sampleInterval, GifLzw lzw, bool dither = false, GifPalette? palette = null, EncodeScratch? scratch = null)
    {
        int n = f.frame.Width * f.frame.Height;
        var rgb = scratch != null ? scratch.Rgb(n * 3) : new byte[n * 3];
        GetImagePixels(f.frame, rgb);
        var nq = new NeuQuant(rgb, rgb.Length, sampleInterval);
        f.colorTab = nq.Process();
        var indexed = scratch != null ? scratch.Indexed(n) : new byte[n];
        if (dither)
        {
            // The network's palette, moved to the centres of the colours it serves, then dithered.
            palette ??= new GifPalette();
            palette.Refine(rgb, f.colorTab, RefineSteps);
            palette.MapDithered(rgb, indexed, f.frame.Width, f.frame.Height);
        }
        else MapPixels(nq, rgb, indexed);
        f.indexedPixels = indexed;
        f.encodedPixels = lzw.Encode(indexed, 8);
        Volatile.Write(ref f.isProcessed, true);
    }

    /// <summary>Refinement steps of a dithered frame's palette.</summary>
    internal const int RefineSteps = 4;

    // The hot loops here, in NeuQuant and in GifLzw are compiled fully at their first call: a short-lived
    // process (the gif command, the game's first recording) would otherwise run them unoptimised.

    /// <summary>R, G, B per pixel into <paramref name="rgb"/>, top row first (the last row of the frame's data).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void GetImagePixels(GifFrame frame, byte[] rgb)
    {
        int w = frame.Width, h = frame.Height;
        var src = frame.Data;
        int d = 0;
        for (int y = h - 1; y >= 0; y--)
        {
            int s = y * w * 4;
            for (int x = 0; x < w; x++, s += 4)
            {
                rgb[d++] = src[s];
                rgb[d++] = src[s + 1];
                rgb[d++] = src[s + 2];
            }
        }
    }

    /// <summary>
    /// A worker's pictures in work, kept from frame to frame: the frames of one gif are all one size,
    /// and a recording's would otherwise leave two large arrays each behind for the collector.
    /// </summary>
    internal sealed class EncodeScratch
    {
        private byte[] _rgb = Array.Empty<byte>(), _indexed = Array.Empty<byte>();
        public byte[] Rgb(int length) => _rgb.Length == length ? _rgb : _rgb = new byte[length];
        public byte[] Indexed(int length) => _indexed.Length == length ? _indexed : _indexed = new byte[length];
    }

    /// <summary>
    /// Every pixel to its nearest palette entry. Neighbouring pixels of a slime are mostly the same
    /// colour, so a small cache of the last answers saves most of the searches.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void MapPixels(NeuQuant nq, byte[] rgb, byte[] indexed)
    {
        const int CacheBits = 12;
        var keys = new int[1 << CacheBits];
        var values = new byte[1 << CacheBits];
        Array.Fill(keys, -1);
        for (int i = 0, k = 0; i < indexed.Length; i++, k += 3)
        {
            int r = rgb[k], g = rgb[k + 1], b = rgb[k + 2];
            int key = (r << 16) | (g << 8) | b;
            int slot = (int)(((uint)key * 2654435761u) >> (32 - CacheBits));
            if (keys[slot] == key) { indexed[i] = values[slot]; continue; }
            var index = (byte)nq.Map(r, g, b);
            keys[slot] = key;
            values[slot] = index;
            indexed[i] = index;
        }
    }

    // ---- the file ----

    private void WriteFrame(FrameData f)
    {
        if (m_IsFirstFrame)
        {
            WriteLsd();
            WritePalette(f.colorTab);
            if (m_Repeat >= 0) WriteNetscapeExt();
        }
        WriteGraphicCtrlExt();
        WriteImageDesc(m_IsFirstFrame);
        if (!m_IsFirstFrame) WritePalette(f.colorTab);
        m_FileStream!.Write(f.encodedPixels);
        m_IsFirstFrame = false;
    }

    private void WriteLsd()
    {
        WriteShort(m_Width);
        WriteShort(m_Height);
        // Global colour table, colour resolution 8 bits, not sorted, 2^(7+1) entries.
        m_FileStream!.WriteByte((byte)(0x80 | 0x70 | m_PaletteSize));
        m_FileStream.WriteByte(0); // background colour index
        m_FileStream.WriteByte(0); // pixel aspect ratio: none given
    }

    private void WriteNetscapeExt()
    {
        var s = m_FileStream!;
        s.WriteByte(0x21);
        s.WriteByte(0xFF);
        s.WriteByte(11);
        WriteString("NETSCAPE2.0");
        s.WriteByte(3);
        s.WriteByte(1);
        WriteShort(m_Repeat);
        s.WriteByte(0);
    }

    private void WriteGraphicCtrlExt()
    {
        var s = m_FileStream!;
        s.WriteByte(0x21);
        s.WriteByte(0xF9);
        s.WriteByte(4);
        s.WriteByte(0); // no disposal given, no user input, no transparency
        WriteShort(m_FrameDelay);
        s.WriteByte(0); // transparent colour index (unused)
        s.WriteByte(0);
    }

    private void WriteImageDesc(bool first)
    {
        var s = m_FileStream!;
        s.WriteByte(0x2C);
        WriteShort(0);
        WriteShort(0);
        WriteShort(m_Width);
        WriteShort(m_Height);
        // The first frame uses the global table; every later one brings its own of 256 entries.
        s.WriteByte(first ? (byte)0 : (byte)(0x80 | m_PaletteSize));
    }

    private void WritePalette(byte[] colorTab)
    {
        int size = 3 * (1 << (m_PaletteSize + 1));
        m_FileStream!.Write(colorTab, 0, Math.Min(colorTab.Length, size));
        for (int k = colorTab.Length; k < size; k++) m_FileStream.WriteByte(0);
    }

    private void WriteShort(int v)
    {
        m_FileStream!.WriteByte((byte)(v & 0xFF));
        m_FileStream.WriteByte((byte)((v >> 8) & 0xFF));
    }

    private void WriteString(string s) => m_FileStream!.Write(Encoding.ASCII.GetBytes(s));
}
