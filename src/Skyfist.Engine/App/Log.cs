namespace Skyfist.Engine.App;

/// <summary>
/// One line per event, to the console and to a log file. Lines the game defines are written
/// exactly as given; engine diagnostics carry a bracketed prefix such as "[store]".
/// </summary>
public sealed class Log : IDisposable
{
    private readonly object gate = new();
    private readonly List<string> recent = new();
    private StreamWriter? file;
    private int consoleCursor;

    /// <summary>Echo lines to standard error (the headless console prints its own output on stdout).</summary>
    public bool EchoToConsole { get; set; } = true;

    /// <summary>How many lines are kept in memory for the console's <c>log</c> command and for tests.</summary>
    public int KeepLines { get; set; } = 4096;

    public string? FilePath { get; private set; }

    /// <summary>Opens (appends to) the log file; a failure is reported on the console and logging goes on without a file.</summary>
    public void OpenFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
                FilePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                FilePath = null;
                Console.Error.WriteLine($"[log] cannot open log file {path}: {e.Message}");
            }
        }
    }

    /// <summary>Writes one line exactly as given.</summary>
    public void Write(string line)
    {
        lock (gate)
        {
            if (recent.Count >= KeepLines)
            {
                int drop = recent.Count - KeepLines + 1;
                recent.RemoveRange(0, drop);
                consoleCursor = Math.Max(0, consoleCursor - drop);
            }
            recent.Add(line);
            if (EchoToConsole) Console.Error.WriteLine(line);
            try { file?.WriteLine(line); }
            catch (IOException) { file = null; }
        }
    }

    public void Info(string prefix, string message) => Write($"[{prefix}] {message}");

    public void Warn(string prefix, string message) => Write($"[{prefix}] warning: {message}");

    public void Error(string prefix, string message) => Write($"[{prefix}] error: {message}");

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
