namespace Velorin.Platform.Engine;

/// <summary>
/// The engine log: diagnostic lines go to stderr and, once <see cref="OpenFile"/> is called, to a file.
/// Tests read lines through <see cref="Capture"/>, which sees the lines of its own thread and the tasks it starts,
/// so tests running side by side do not read each other's lines. Safe to call from any thread. Never throws for the
/// file: a log that cannot be opened or written (a folder in its place, a full disk) is reported once on stderr and dropped.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static StreamWriter? _file;
    static string? _filePath;
    static readonly AsyncLocal<LogCapture[]?> Captures = new();

    /// <summary>When false nothing is written to stderr (tests and benchmarks keep their output clean).</summary>
    public static bool WriteToStderr { get; set; } = true;

    /// <summary>Lowest level written to stderr and the file.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>The log file being written, or null.</summary>
    public static string? FilePath { get { lock (Gate) return _filePath; } }

    /// <summary>
    /// Appends every later line to the given file (created with its folder). Returns false, with one line on stderr,
    /// when the file cannot be opened; the log then goes to stderr only.
    /// </summary>
    public static bool OpenFile(string path)
    {
        lock (Gate)
        {
            DropFile();
            try
            {
                string full = Path.GetFullPath(path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                RollOver(full);
                _file = new StreamWriter(new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
                _filePath = full;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                ReportOnStderr($"velorin: the log file '{path}' cannot be opened ({e.Message}); logging to the terminal only.");
                return false;
            }
        }
    }

    /// <summary>A log file reaching this size is moved to "&lt;name&gt;.1" (replacing the older one) when it is opened.</summary>
    public const long MaxFileBytes = 8L << 20;

    /// <summary>Keeps at most two log files of <see cref="MaxFileBytes"/>, so years of launches never fill the disk.</summary>
    static void RollOver(string full)
    {
        try
        {
            var info = new FileInfo(full);
            if (!info.Exists || info.Length < MaxFileBytes) return;
            File.Move(full, full + ".1", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Appending to the big file is still better than no log.
        }
    }

    /// <summary>Stops writing to the log file.</summary>
    public static void CloseFile()
    {
        lock (Gate) DropFile();
    }

    static void DropFile()
    {
        var f = _file;
        _file = null;
        _filePath = null;
        if (f == null) return;
        try { f.Dispose(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }

    static void ReportOnStderr(string line)
    {
        try { Console.Error.WriteLine(line); }
        catch (IOException) { }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        lock (Gate)
        {
            if (Captures.Value is { } captures)
                foreach (var c in captures) if (!c.Released) c.Add(new LogEntry(level, message));
            if (level < MinimumLevel) return;
            string line = level switch
            {
                LogLevel.Warning => "[warn] " + message,
                LogLevel.Error => "[error] " + message,
                _ => "[info] " + message,
            };
            if (WriteToStderr) ReportOnStderr(line);
            if (_file == null) return;
            try
            {
                _file.WriteLine(DateTime.Now.ToString("HH:mm:ss.fff ") + line);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // A full disk or a vanished file: say so once and carry on without the file.
                string path = _filePath ?? "?";
                DropFile();
                ReportOnStderr($"velorin: writing the log file '{path}' failed ({e.Message}); logging to the terminal only from now on.");
            }
        }
    }

    /// <summary>Starts capturing every line (of any level) until the capture is disposed.</summary>
    public static LogCapture Capture()
    {
        var c = new LogCapture();
        var open = Captures.Value;
        Captures.Value = open == null ? [c] : [.. open.Where(o => !o.Released), c];
        return c;
    }

    internal static void Release(LogCapture c)
    {
        c.Released = true;
        var open = Captures.Value;
        if (open != null && Array.IndexOf(open, c) >= 0)
        {
            var left = open.Where(o => !o.Released).ToArray();
            Captures.Value = left.Length == 0 ? null : left;
        }
    }
}
