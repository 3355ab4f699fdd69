/*
 * Carries finished log lines from the calling threads to a dated file through one queue. Enqueue
 * adds a line and returns; WriteLoop, on its own thread, takes items out in order and gives them
 * to Write, which calls OpenNext when the open file no longer serves, and OpenNext ends by pruning
 * old files. Flush travels through the same queue as a marker, and Dispose closes the queue and
 * waits for the writer to drain it.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;

namespace Sumora.Platform.App;

/// <summary>
/// Log lines into files named sumora-YYYYMMDD.log in one folder. A file that would grow past
/// <see cref="MaxFileBytes"/> is closed and the next one of the day (sumora-YYYYMMDD.1.log, .2, …)
/// opened; a new day starts a new file. Only the newest <see cref="KeepFiles"/> files are kept.
///
/// Loggers only put lines into a bounded queue; one background thread writes them, so no caller
/// waits on the disk. When the queue is full, lines are dropped and the writer notes how many.
/// A failing disk is reported once on standard error and the lines of that moment are lost.
/// </summary>
public sealed partial class RollingFileLoggerProvider : ILoggerProvider
{
    public const string FilePrefix = "sumora-";
    private const int QueueCapacity = 10_000;

    private readonly BlockingCollection<QueueItem> _queue = new(QueueCapacity);
    private readonly Thread _writer;
    private readonly Func<DateTime> _now;
    private readonly LogLevel _minLevel;
    /// <summary>
    /// Raised by logging threads and reset by the writer, hence Interlocked on both sides.
    /// </summary>
    private long _dropped;
    private bool _disposed;

    /// <summary>
    /// This field and the three below it are touched only by the writer thread, so they need no
    /// lock.
    /// </summary>
    private FileStream? _file;
    private DateTime _fileDay;
    private int _fileIndex;
    private bool _failureReported;

    /// <summary>
    /// Holds either a line to write (Done is null) or a Flush marker (Line is null).
    /// </summary>
    private sealed record QueueItem(string? Line, ManualResetEventSlim? Done);

    public string Folder { get; }
    public long MaxFileBytes { get; }
    public int KeepFiles { get; }

    public RollingFileLoggerProvider(string folder, LogLevel minLevel = LogLevel.Information, long maxFileBytes = 1024 * 1024, int keepFiles = 5, Func<DateTime>? now = null)
    {
        Folder = folder;
        MaxFileBytes = Math.Max(1024, maxFileBytes);
        // With 0, Prune would delete even the file just opened.
        KeepFiles = Math.Max(1, keepFiles);
        _minLevel = minLevel;
        _now = now ?? (() => DateTime.Now);
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "Log file writer" };
        _writer.Start();
    }

    public ILogger CreateLogger(string categoryName) => new FileLogger(this, categoryName);

    /// <summary>Waits until every line queued so far is on disk, or the timeout passes; false on timeout.</summary>
    public bool Flush(TimeSpan timeout)
    {
        if (_disposed) return true;
        using var done = new ManualResetEventSlim();
        // The marker queues behind the lines added before it, so once it is reached they have been
        // handled.
        if (!_queue.TryAdd(new QueueItem(null, done), timeout)) return false;
        return done.Wait(timeout);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Lets the writer's loop hand out what is still queued and then end; without it the loop
        // would block and Join would run out its three seconds.
        _queue.CompleteAdding();
        _writer.Join(TimeSpan.FromSeconds(3));
    }

    internal bool IsEnabled(LogLevel level) => level != LogLevel.None && level >= _minLevel;

    internal void Enqueue(string line)
    {
        try
        {
            // Without a timeout TryAdd returns false at once when the queue is full. After Dispose
            // it throws instead, and the line is let go uncounted.
            if (!_queue.TryAdd(new QueueItem(line, null))) Interlocked.Increment(ref _dropped);
        }
        catch (InvalidOperationException) { }
    }

    internal static string Format(DateTime time, LogLevel level, string category, string message, Exception? exception)
    {
        var sb = new StringBuilder(64 + message.Length);
        sb.Append(time.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture))
          .Append(' ').Append(LevelName(level)).Append(' ').Append(category).Append(": ").Append(message);
        if (exception != null) sb.Append(Environment.NewLine).Append(exception);
        return sb.Append(Environment.NewLine).ToString();
    }

    internal DateTime Now => _now();

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Trace => "TRACE",
        LogLevel.Debug => "DEBUG",
        LogLevel.Information => "INFO ",
        LogLevel.Warning => "WARN ",
        LogLevel.Error => "ERROR",
        _ => "CRIT ",
    };

    private void WriteLoop()
    {
        try
        {
            foreach (var item in _queue.GetConsumingEnumerable())
            {
                // Reads and clears the count in one step, so a drop counted meanwhile stays for
                // the next round.
                var dropped = Interlocked.Exchange(ref _dropped, 0);
                if (dropped > 0) Write(Format(_now(), LogLevel.Warning, "Logging", $"{dropped} log lines were dropped because the writer fell behind.", null));
                if (item.Line != null) Write(item.Line);
                // A burst stays in the stream's buffer until the queue runs empty. A marker forces
                // the flush, which must come before Set releases the waiting caller.
                if (_queue.Count == 0 || item.Done != null) _file?.Flush();
                item.Done?.Set();
            }
        }
        finally
        {
            _file?.Dispose();
            _file = null;
        }
    }

    private void Write(string line)
    {
        try
        {
            var bytes = Encoding.UTF8.GetBytes(line);
            var today = _now().Date;
            // At a limit of 1024, a file of 1000 bytes takes a line of 24 but not 25. An empty
            // file takes a line of any size, as no next file would fit it better.
            if (_file == null || today != _fileDay || (_file.Length > 0 && _file.Length + bytes.Length > MaxFileBytes))
                OpenNext(today, bytes.Length);
            _file!.Write(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // With no file held, the next line goes through OpenNext again, which is how logging
            // resumes.
            _file?.Dispose();
            _file = null;
            if (!_failureReported)
            {
                _failureReported = true;
                Console.Error.WriteLine($"The log file in {Folder} cannot be written ({e.Message}); file logging is lost until the disk recovers.");
            }
        }
    }

    private void OpenNext(DateTime day, int nextLineBytes)
    {
        Directory.CreateDirectory(Folder);
        if (_file != null && day == _fileDay) _fileIndex++;
        else
        {
            // At start, on a new day or after a failure, numbering resumes from the day's highest
            // index on disk, or 0 when there is none.
            _fileIndex = LogFiles(Folder).Where(f => f.Day == day).Select(f => f.Index).DefaultIfEmpty(0).Max();
        }
        _file?.Dispose();
        _fileDay = day;
        while (true)
        {
            var path = Path.Combine(Folder, FileNameFor(day, _fileIndex));
            var length = File.Exists(path) ? new FileInfo(path).Length : 0;
            // Passes over files too full for the line: with a limit of 1024, if .2 holds 1000
            // bytes and the line has 100, .3 is tried, and opened if absent or empty.
            if (length == 0 || length + nextLineBytes <= MaxFileBytes)
            {
                _file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                break;
            }
            _fileIndex++;
        }
        _failureReported = false;
        Prune();
    }

    private void Prune()
    {
        // Indexes sort as numbers, so .10 counts as newer than .9. A file that cannot be deleted
        // is tried again at the next opening.
        foreach (var old in LogFiles(Folder).OrderByDescending(f => f.Day).ThenByDescending(f => f.Index).Skip(KeepFiles))
        {
            try { File.Delete(old.Path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    public static string FileNameFor(DateTime day, int index) =>
        FilePrefix + day.ToString("yyyyMMdd", CultureInfo.InvariantCulture) + (index > 0 ? "." + index.ToString(CultureInfo.InvariantCulture) : "") + ".log";

    internal static IEnumerable<(string Path, DateTime Day, int Index)> LogFiles(string folder)
    {
        if (!Directory.Exists(folder)) yield break;
        foreach (var path in Directory.EnumerateFiles(folder, FilePrefix + "*.log"))
        {
            // The wildcard lets other names through; the pattern and the date check keep them from
            // Prune, as with sumora-20241399.log, which has no such month.
            var m = LogFileName().Match(Path.GetFileName(path));
            if (!m.Success || !DateTime.TryParseExact(m.Groups[1].Value, "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)) continue;
            // The pattern allows six digits at most, so the index cannot overflow an int.
            var index = m.Groups[2].Success ? int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) : 0;
            yield return (path, day, index);
        }
    }

    [GeneratedRegex(@"^sumora-(\d{8})(?:\.(\d{1,6}))?\.log$")]
    private static partial Regex LogFileName();
}
