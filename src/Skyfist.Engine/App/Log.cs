using System.Text;

namespace Skyfist.Engine.App;

/// <summary>How much a log line matters; a sink writes the lines at its level and above.</summary>
public enum LogLevel : byte { Debug, Info, Warning, Error }

/// <summary>
/// One line per event, to standard error and to a log file. Lines the game defines are written
/// exactly as given; engine diagnostics carry a bracketed prefix such as "[store]". The file takes
/// <see cref="FileLevel"/> and above (info by default), standard error <see cref="ConsoleLevel"/> and
/// above (warnings). In both, control characters are written as escapes, so a logged value cannot
/// forge a line or drive the terminal. The file is never opened through a symbolic link, and once it
/// passes <see cref="MaxFileBytes"/> it becomes <c>NAME.1</c> (replacing the older one) and a new one
/// is started.
/// </summary>
public sealed class Log : IDisposable
{
    /// <summary>Size at which the file is turned over.</summary>
    public const long DefaultMaxFileBytes = 1024 * 1024;

    private readonly object gate = new();
    private readonly List<string> recent = new();
    private StreamWriter? file;
    private long fileBytes;
    private int consoleCursor;

    /// <summary>Echo lines to standard error (the headless console prints its own output on stdout).</summary>
    public bool EchoToConsole { get; set; } = true;

    /// <summary>Lines at this level and above go to the file and are kept in memory.</summary>
    public LogLevel FileLevel { get; set; } = LogLevel.Info;

    /// <summary>Lines at this level and above go to standard error.</summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Warning;

    /// <summary>Size at which the file is turned over, 256 bytes to 1 GB: a smaller one would turn over on every line.</summary>
    public long MaxFileBytes
    {
        get => maxFileBytes;
        set => maxFileBytes = value is >= MinFileBytes and <= MaxMaxFileBytes ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, $"the log turns over at {MinFileBytes} to {MaxMaxFileBytes} bytes");
    }

    /// <summary>How many lines are kept in memory for the console's <c>log</c> command and for tests (1 to a million).</summary>
    public int KeepLines
    {
        get => keepLines;
        set => keepLines = value is >= 1 and <= MaxKeepLines ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, $"the log keeps 1 to {MaxKeepLines} lines");
    }

    public const long MinFileBytes = 256, MaxMaxFileBytes = 1L << 30;
    public const int MaxKeepLines = 1_000_000;
    private long maxFileBytes = DefaultMaxFileBytes;
    private int keepLines = 4096;

    public string? FilePath { get; private set; }

    // Below the hosts, the log is the one writer to a standard stream: everything else writes
    // through it. Read each time, so a host that redirects the stream is followed.
#pragma warning disable RS0030
    private static TextWriter StandardError => Console.Error;
#pragma warning restore RS0030

    /// <summary>Whether a line at <paramref name="level"/> would be written anywhere (skip building costly ones).</summary>
    public bool Wants(LogLevel level) => level >= FileLevel || (EchoToConsole && level >= ConsoleLevel);

    /// <summary>
    /// Sets the file's level (<c>--log-level</c>); standard error keeps warnings and errors, or only
    /// errors when that is all the file takes.
    /// </summary>
    public void SetLevel(LogLevel level)
    {
        FileLevel = level;
        ConsoleLevel = level > LogLevel.Warning ? level : LogLevel.Warning;
    }

    public static bool TryParseLevel(string text, out LogLevel level)
    {
        switch (text.ToLowerInvariant())
        {
            case "error": level = LogLevel.Error; return true;
            case "warning": case "warn": level = LogLevel.Warning; return true;
            case "info": level = LogLevel.Info; return true;
            case "debug": level = LogLevel.Debug; return true;
            default: level = LogLevel.Info; return false;
        }
    }

    /// <summary>Opens (appends to) the log file; a failure is reported on the console and logging goes on without a file.</summary>
    public void OpenFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            FilePath = null;
            string full = Path.GetFullPath(path);
            if (SafeFile.IsLink(full))
            {
                StandardError.WriteLine($"[log] warning: {Escape(full)} is a symbolic link; the log is not written through it");
                return;
            }
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                // Opening a pipe to append would wait for a reader that never comes.
                if (FileKinds.Of(full) == FileKind.Other) throw new IOException("it is not a regular file (a pipe, a device or a socket)");
                var stream = new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                fileBytes = stream.Length;
                file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
                FilePath = full;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                StandardError.WriteLine($"[log] cannot open log file {Escape(full)}: {Escape(e.Message)}");
            }
        }
    }

    /// <summary>Writes one line exactly as given, at info level.</summary>
    public void Write(string line) => Write(LogLevel.Info, line);

    public void Write(LogLevel level, string line)
    {
        bool toFile = level >= FileLevel, toConsole = EchoToConsole && level >= ConsoleLevel;
        if (!toFile && !toConsole) return;
        string safe = Escape(line);
        lock (gate)
        {
            if (toFile)
            {
                if (recent.Count >= KeepLines)
                {
                    int drop = recent.Count - KeepLines + 1;
                    recent.RemoveRange(0, drop);
                    consoleCursor = Math.Max(0, consoleCursor - drop);
                }
                recent.Add(line);
                WriteFile(safe);
            }
            if (toConsole) StandardError.WriteLine(safe);
        }
    }

    private void WriteFile(string line)
    {
        if (file is null) return;
        long bytes = Encoding.UTF8.GetByteCount(line) + 1;
        if (fileBytes > 0 && fileBytes + bytes > MaxFileBytes) TurnOver();
        try
        {
            file?.WriteLine(line);
            fileBytes += bytes;
        }
        catch (IOException e)
        {
            file = null;
            StandardError.WriteLine($"[log] error: cannot write {Escape(FilePath ?? "the log")} ({Escape(e.Message)}); the log goes on on standard error only");
        }
    }

    /// <summary>The full file becomes NAME.1 and a new one starts; if that fails the log goes on in the old file.</summary>
    private void TurnOver()
    {
        string path = FilePath!;
        string older = path + ".1";
        file!.Dispose();
        file = null;
        try
        {
            // A rename replaces a link named NAME.1, never what it points at.
            File.Move(path, older, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            StandardError.WriteLine($"[log] warning: cannot turn over {Escape(path)}: {Escape(e.Message)}");
        }
        OpenFile(path);
    }

    /// <summary><paramref name="text"/> with control characters written as <c>\n</c>, <c>\r</c>, <c>\t</c> or <c>\xNN</c>.</summary>
    public static string Escape(string text)
    {
        int i = 0;
        while (i < text.Length && !IsControl(text[i])) i++;
        if (i == text.Length) return text;
        var sb = new StringBuilder(text.Length + 8);
        sb.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (!IsControl(c)) sb.Append(c);
            else if (c == '\n') sb.Append("\\n");
            else if (c == '\r') sb.Append("\\r");
            else if (c == '\t') sb.Append("\\t");
            else sb.Append("\\x").Append(((int)c).ToString("x2", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    private static bool IsControl(char c) => c < ' ' || (c >= '\x7f' && c <= '\x9f');

    public void Debug(string prefix, string message)
    {
        if (Wants(LogLevel.Debug)) Write(LogLevel.Debug, $"[{prefix}] {message}");
    }

    public void Info(string prefix, string message) => Write(LogLevel.Info, $"[{prefix}] {message}");

    public void Warn(string prefix, string message) => Write(LogLevel.Warning, $"[{prefix}] warning: {message}");

    public void Error(string prefix, string message) => Write(LogLevel.Error, $"[{prefix}] error: {message}");

    /// <summary>Lines kept in memory, oldest first.</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (gate) return recent.ToArray(); }
    }

    public bool Contains(string line)
    {
        lock (gate) return recent.Contains(line);
    }

    /// <summary>The lines written since the previous call (the console's <c>log</c> command).</summary>
    public List<string> TakeNew()
    {
        lock (gate)
        {
            var lines = recent.GetRange(consoleCursor, recent.Count - consoleCursor);
            consoleCursor = recent.Count;
            return lines;
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}
