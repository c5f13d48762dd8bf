using System.Globalization;
using System.Text.Json;
using Skyfist.Engine.App;

namespace Skyfist.Engine.Storage;

// Saving, loading, and putting an untrusted file aside.
public sealed partial class Store
{
    /// <summary>
    /// Writes the values to disk if anything changed since the last save. Returns true when the
    /// file now holds the values in memory (also when there was nothing to write); false when the
    /// write failed, in which case the values stay in memory and a later call tries again.
    /// </summary>
    public bool Save()
    {
        lock (gate)
        {
            if (!dirty) return true;

            // Gone since load (deleted by hand): nothing left to protect.
            if (pendingAside != Aside.None && !Path.Exists(FilePath)) pendingAside = Aside.None;
            if (pendingAside != Aside.None)
            {
                if (!TryPutAside(pendingAside, out string? asidePath, out string? asideError))
                {
                    log.Error(Prefix, $"not saving: {pendingReason}, and it still cannot be put aside ({asideError}); values are kept in memory");
                    return false;
                }
                log.Info(Prefix, $"put {FilePath} aside at {asidePath} before saving ({pendingReason})");
                pendingAside = Aside.None;
            }

            string error;
            try
            {
                Directory.CreateDirectory(folder.Length == 0 ? "." : folder);
                SafeFile.TryWriteAllBytes(FilePath, Serialize(), out error);
            }
            catch (Exception e) when (IsFileError(e))
            {
                error = e.Message;
            }
            if (error.Length > 0)
            {
                log.Error(Prefix, $"could not save {FilePath} ({error}); values are kept in memory and the next save tries again");
                return false;
            }

            dirty = false;
            return true;
        }
    }

    private void Load()
    {
        if (!SafeFile.TryReadAllBytes(FilePath, out byte[] bytes, out string readError, out bool missing))
        {
            if (missing) return;
            if (Directory.Exists(FilePath))
            {
                log.Warn(Prefix, $"{FilePath} is a directory, not a file; starting with an empty store");
                return;
            }
            // Unread is not lost: move it aside so no save replaces it.
            Reject(Aside.Move, $"it cannot be read ({readError})", "starting with an empty store");
            return;
        }

        var loaded = new List<Slot>();
        var skipped = new List<(string Key, string Why)>();
        string? shapeError;
        int newer;
        try
        {
            shapeError = Parse(bytes, loaded, skipped, out newer);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            shapeError = $"not valid JSON: {e.Message}";
            newer = 0;
        }

        if (shapeError is not null)
        {
            Reject(Aside.Move, $"it is unreadable ({shapeError})", "starting with an empty store");
            return;
        }
        if (newer > 0)
        {
            // Written by a later version of the game: not ours to read, and never ours to replace.
            Reject(Aside.Newer, $"it was written by a newer version of the game (store version {newer}, this one reads {FormatVersion})",
                "starting with an empty store");
            return;
        }

        foreach (Slot slot in loaded)
        {
            slots.Add(slot.Key, slot);
            order.Add(slot);
        }

        if (skipped.Count == 0) return;
        foreach (var (key, why) in skipped)
            log.Warn(Prefix, $"skipped key \"{key}\" in {FilePath}: {why}");
        // The next save drops the skipped entries from the file; keep the original intact first.
        Reject(Aside.Copy, $"{skipped.Count} entr{(skipped.Count == 1 ? "y was" : "ies were")} skipped", "the other values are loaded");
    }

    private void Reject(Aside how, string reason, string outcome)
    {
        if (TryPutAside(how, out string? asidePath, out string? error))
        {
            if (how == Aside.Move) log.Error(Prefix, $"{FilePath}: {reason}; moved it to {asidePath}; {outcome}");
            else if (how == Aside.Newer) log.Warn(Prefix, $"{FilePath}: {reason}; moved it to {asidePath}, kept as it is; {outcome}");
            else log.Warn(Prefix, $"{FilePath}: {reason}; copied it to {asidePath}; {outcome}");
            return;
        }
        pendingAside = how;
        pendingReason = $"{FilePath}: {reason}";
        log.Error(Prefix, $"{FilePath}: {reason}; could not put it aside ({error}); {outcome}, and saving waits until it can be put aside");
    }

    // Aside names carry the time; a clash gets a counter, so an earlier aside is never replaced.
    private bool TryPutAside(Aside how, out string? asidePath, out string? error)
    {
        string kind = how switch { Aside.Move => "corrupt", Aside.Newer => "newer", _ => "backup" };
        string stem = $"{FilePath}.{kind}-{clock().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        asidePath = null;
        error = "no free name";
        for (int attempt = 0; attempt < 1000; attempt++)
        {
            string candidate = attempt == 0 ? stem : $"{stem}-{attempt}";
            if (Path.Exists(candidate)) continue;
            if (how != Aside.Copy)
            {
                try
                {
                    // overwrite: false, so even a name taken after the check is not replaced.
                    File.Move(FilePath, candidate, overwrite: false);
                }
                catch (Exception e) when (IsFileError(e))
                {
                    error = e.Message;
                    return false;
                }
            }
            else if (!TryCopy(FilePath, candidate, out error))
            {
                return false;
            }
            asidePath = candidate;
            error = null;
            return true;
        }
        return false;
    }

    private static bool TryCopy(string from, string to, out string? error)
    {
        FileStream target;
        try
        {
            // CreateNew: never replaces a file that appeared after the name was chosen.
            target = new FileStream(to, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        }
        catch (Exception e) when (IsFileError(e))
        {
            error = e.Message;
            return false;
        }
        try
        {
            using (target)
            using (var source = new FileStream(from, FileMode.Open, FileAccess.Read, FileShare.Read))
            {
                source.CopyTo(target);
                target.Flush(flushToDisk: true);
            }
            error = null;
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            // A half-written copy is no backup.
            TryDelete(to);
            error = e.Message;
            return false;
        }
    }

    private static bool IsFileError(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException;

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Leftover temp file; the next save overwrites it.
        }
    }
}
