using System.Security.Cryptography;

namespace Morrowveil.Engine.Save;

/// <summary>
/// A typed key-value store kept in one encrypted file (AES-GCM, key derived from the password by
/// PBKDF2-SHA256). Values are <see cref="int"/>, <see cref="float"/>, <see cref="bool"/>,
/// <see cref="string"/> and <c>bool[]</c>.
/// </summary>
/// <remarks>
/// <para>The file is read lazily, on the first <see cref="KeyExists"/>, <see cref="Load{T}"/> or
/// <c>Save</c>; a missing file is an empty store. A file that cannot be read or decrypted throws a
/// <see cref="SaveStoreException"/> on that access and on every later one until it changes on disk,
/// <see cref="SetAside"/> moves it out of the way or <see cref="DeleteAll"/> discards it; the file
/// itself is never written over in that state. The failure is remembered, so a damaged file costs
/// one key derivation, not one per access. The header is checked (size, magic, version, iteration
/// count) before the password is stretched, and no file above <see cref="SaveSettings.MaxFileSize"/>
/// is read. Only a regular file is opened: a folder, a named pipe or a device in its place fails
/// as a damaged file does, at once.</para>
/// <para>Every <c>Save</c> rewrites the whole file at once: the entries are encrypted with a fresh
/// nonce, written to a temporary file beside the target whose name is this store's own (process id
/// and a per-store number), flushed to disk and moved over the target, so an interrupted or failed
/// write leaves the previous file whole, and two writers never share a temporary file. A writer
/// killed mid-save leaves its temporary file behind; <see cref="RemoveStaleTemporaryFiles"/> clears
/// them. The password is stretched once per store (with one random salt), so a run of saves costs one
/// encryption and one file write each. Inside <see cref="BeginBatch"/> saves stay in memory and the
/// file is written once when the batch ends.</para>
/// <para>Not thread-safe: use one store from one thread.</para>
/// </remarks>
public sealed class SaveStore
{
    private readonly SaveSettings _settings;
    private Dictionary<string, object> _entries = new(StringComparer.Ordinal);
    private bool _loaded;
    private bool _dirty;
    private int _batchDepth;
    private byte[]? _writeKey;
    private byte[]? _writeSalt;
    private SaveStoreException? _failure;
    private (long Length, DateTime Written) _failedFile;

    private static int _instances;
    private readonly int _instance = Interlocked.Increment(ref _instances);

    /// <summary>Opens the store kept at <paramref name="filePath"/>; nothing is read until first use.</summary>
    public SaveStore(string filePath, SaveSettings settings)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentNullException.ThrowIfNull(settings);
        settings.Validate();
        FilePath = Path.GetFullPath(filePath);
        _settings = settings;
    }

    /// <summary>Full path of the save file.</summary>
    public string FilePath { get; }

    /// <summary>How many times this store has stretched the password (reading and writing).</summary>
    internal int KeyDerivations { get; private set; }

    /// <summary>This store's temporary file: unique to the process and to the store.</summary>
    internal string TempPath => $"{FilePath}.{Environment.ProcessId}-{_instance}.tmp";

    /// <summary>
    /// The name a temporary file of this save has: "FILE.tmp" (older builds) or "FILE.PID-N.tmp".
    /// </summary>
    private bool IsTemporaryFileName(string name)
    {
        string file = Path.GetFileName(FilePath);
        if (name == file + ".tmp")
            return true;
        string prefix = file + ".";
        if (name.Length <= prefix.Length + ".tmp".Length || !name.StartsWith(prefix, StringComparison.Ordinal)
            || !name.EndsWith(".tmp", StringComparison.Ordinal))
            return false;
        string middle = name[prefix.Length..^".tmp".Length];
        int dash = middle.IndexOf('-');
        return dash > 0 && middle[..dash].All(char.IsAsciiDigit) && middle[(dash + 1)..].All(char.IsAsciiDigit)
               && dash < middle.Length - 1;
    }

    /// <summary>Saves <paramref name="value"/> under <paramref name="key"/>, replacing any value.</summary>
    public void Save(string key, int value) => Put(key, value);

    /// <inheritdoc cref="Save(string, int)"/>
    public void Save(string key, float value) => Put(key, value);

    /// <inheritdoc cref="Save(string, int)"/>
    public void Save(string key, bool value) => Put(key, value);

    /// <inheritdoc cref="Save(string, int)"/>
    public void Save(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, value);
    }

    /// <summary>Saves a copy of <paramref name="value"/> under <paramref name="key"/>, replacing any value.</summary>
    public void Save(string key, bool[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, value.Clone());
    }

    /// <summary>
    /// Returns the value saved under <paramref name="key"/>, or <paramref name="defaultValue"/> if the
    /// key is missing. A <c>bool[]</c> is returned as a fresh copy.
    /// </summary>
    /// <exception cref="SaveStoreException">The file is unreadable, or the key holds another type.</exception>
    /// <exception cref="NotSupportedException"><typeparamref name="T"/> is not a supported value type.</exception>
    public T Load<T>(string key, T defaultValue)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        if (!IsSupported(typeof(T)))
            throw new NotSupportedException($"Save values cannot be of type {typeof(T).Name}.");
        EnsureLoaded();
        if (!_entries.TryGetValue(key, out object? stored))
            return defaultValue;
        if (stored is not T value)
            throw new SaveStoreException(
                $"Key '{key}' in save file '{FilePath}' holds a {TypeName(stored.GetType())}, not a {TypeName(typeof(T))}.",
                FilePath);
        return value is bool[] flags ? (T)flags.Clone() : value;
    }

    /// <summary>Whether a value is saved under <paramref name="key"/>.</summary>
    /// <exception cref="SaveStoreException">The file is unreadable.</exception>
    public bool KeyExists(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        EnsureLoaded();
        return _entries.ContainsKey(key);
    }

    /// <summary>
    /// Removes every key and deletes the file (also when it was unreadable). Takes effect at once,
    /// inside a batch too.
    /// </summary>
    public void DeleteAll()
    {
        try
        {
            File.Delete(FilePath);
            File.Delete(TempPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SaveStoreException($"Could not delete save file '{FilePath}': {e.Message}", FilePath, e);
        }
        _entries = new Dictionary<string, object>(StringComparer.Ordinal);
        _loaded = true;
        _dirty = false;
        _failure = null;
    }

    /// <summary>
    /// Moves the save file out of the way, beside itself under the name "FILE.damaged-YYYYMMDD-HHMMSS"
    /// (with "-2", "-3", … when that name is taken), and goes on as an empty store whose next
    /// <c>Save</c> writes a new file. The file is kept as it was, never deleted, so that it can be
    /// examined or restored by hand; a folder or a pipe in its place is moved the same way. Returns the
    /// new path, or null when there was nothing there.
    /// </summary>
    /// <exception cref="SaveStoreException">The file could not be moved.</exception>
    public string? SetAside()
    {
        string? moved = null;
        bool folder = !IsLink(FilePath) && Directory.Exists(FilePath);
        if (folder || File.Exists(FilePath) || IsLink(FilePath))
        {
            string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
            string baseName = $"{FilePath}.damaged-{stamp}";
            for (int n = 1; ; n++)
            {
                string candidate = n == 1 ? baseName : $"{baseName}-{n}";
                if (File.Exists(candidate) || Directory.Exists(candidate) || IsLink(candidate))
                    continue;
                try
                {
                    if (folder) Directory.Move(FilePath, candidate);
                    else File.Move(FilePath, candidate, overwrite: false);
                    moved = candidate;
                    break;
                }
                catch (IOException) when ((File.Exists(candidate) || Directory.Exists(candidate)) && n < 100)
                {
                    // taken in the meantime: try the next name
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    throw new SaveStoreException(
                        $"Could not move the unreadable save file '{FilePath}' aside: {e.Message}", FilePath, e);
                }
            }
        }
        _entries = new Dictionary<string, object>(StringComparer.Ordinal);
        _loaded = true;
        _failure = null;
        return moved;
    }

    /// <summary>
    /// Deletes the temporary files that writers of this save left behind when they were stopped
    /// mid-save (they never hold the only copy of anything). Call it only while no other process
    /// writes this save, for example under the game's instance lock. Returns how many were removed.
    /// </summary>
    public int RemoveStaleTemporaryFiles()
    {
        string? folder = Path.GetDirectoryName(FilePath);
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
            return 0;
        int removed = 0;
        try
        {
            foreach (string path in Directory.EnumerateFiles(folder, Path.GetFileName(FilePath) + ".*tmp"))
            {
                if (!IsTemporaryFileName(Path.GetFileName(path)) || path == TempPath)
                    continue;
                if (TryDelete(path))
                    removed++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // an unreadable folder shows up again, with its reason, on the first save
        }
        return removed;
    }

    private static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget != null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Holds every <c>Save</c> in memory until the returned scope is disposed, then writes the file
    /// once. Batches nest; only the outermost one writes. Disposing the scope throws
    /// <see cref="SaveStoreException"/> if that write fails.
    /// </summary>
    public IDisposable BeginBatch()
    {
        _batchDepth++;
        return new Batch(this);
    }

    /// <summary>Writes the file now if some saves have not reached it yet (after a failed write, or inside a batch).</summary>
    /// <exception cref="SaveStoreException">The file could not be written.</exception>
    public void Flush()
    {
        if (_dirty)
            WriteFile();
    }

    private void Put(string key, object value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        EnsureLoaded();
        _entries[key] = value;
        _dirty = true;
        if (_batchDepth == 0)
            WriteFile();
    }

    private void EndBatch()
    {
        if (--_batchDepth == 0)
            Flush();
    }

    private void EnsureLoaded()
    {
        if (_loaded)
            return;
        if (_failure != null)
        {
            // The same file failed before: fail again without reading it or stretching the password.
            if (Stamp() == _failedFile)
                throw new SaveStoreException(_failure.Message, FilePath, _failure.InnerException, _failure.Damaged);
            _failure = null;
        }
        var stamp = Stamp();
        try
        {
            Load();
        }
        catch (SaveStoreException e) when (e.Damaged)
        {
            _failure = e;
            _failedFile = stamp;
            throw;
        }
    }

    private (long, DateTime) Stamp()
    {
        try
        {
            var info = new FileInfo(FilePath);
            return info.Exists ? (info.Length, info.LastWriteTimeUtc) : (-1, default);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (-1, default);
        }
    }

    private void Load()
    {
        // a named pipe would hold the read until someone writes to it, a folder cannot be read: neither is a save
        var kind = FileKinds.Of(FilePath);
        if (kind is FileKind.Directory or FileKind.Other)
            throw new SaveStoreException(
                $"Save file '{FilePath}' is no save: it is {(kind == FileKind.Directory ? "a folder" : "not a regular file")}.",
                FilePath, damaged: true);
        byte[]? file;
        try
        {
            file = ReadBounded(FilePath, SaveSettings.MaxFileSize);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            _loaded = true;
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SaveStoreException($"Could not read save file '{FilePath}': {e.Message}", FilePath, e);
        }
        if (file is null)
            throw new SaveStoreException(
                $"Save file '{FilePath}' is damaged (longer than {SaveSettings.MaxFileSize} bytes).", FilePath, damaged: true);

        byte[]? plaintext = null;
        try
        {
            var header = SaveFormat.ReadHeader(file);
            KeyDerivations++;
            byte[] key = SaveFormat.DeriveKey(_settings.Password, header.Salt, header.Iterations);
            try
            {
                plaintext = SaveFormat.Open(file, key);
            }
            catch (AuthenticationTagMismatchException e)
            {
                throw new SaveStoreException(
                    $"Save file '{FilePath}' is damaged or was saved with a different password.", FilePath, e, damaged: true);
            }
            _entries = SaveFormat.Deserialize(plaintext);
            if (header.Iterations == _settings.Iterations && _writeKey is null)
            {
                // The file's salt serves later writes too, which spares stretching the password again.
                _writeKey = key;
                _writeSalt = header.Salt;
            }
            _loaded = true;
        }
        catch (InvalidDataException e)
        {
            throw new SaveStoreException($"Save file '{FilePath}' {e.Message}.", FilePath, e, damaged: true);
        }
        finally
        {
            if (plaintext is not null)
                CryptographicOperations.ZeroMemory(plaintext);
        }
    }

    /// <summary>
    /// The whole file, or null when it holds more than <paramref name="limit"/> bytes. Reads until the
    /// end, not by the reported length, so that a link to a device such as /dev/zero is refused too.
    /// </summary>
    private static byte[]? ReadBounded(string path, int limit)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete,
            bufferSize: 1, FileOptions.None);
        var buffer = new byte[Math.Min(limit + 1, 64 * 1024)];
        int length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (buffer.Length > limit)
                    return null;
                Array.Resize(ref buffer, Math.Min(buffer.Length * 2, limit + 1));
            }
            int read = stream.Read(buffer, length, buffer.Length - length);
            if (read == 0)
                break;
            length += read;
        }
        return length > limit ? null : buffer[..length];
    }

    private void WriteFile()
    {
        if (_writeKey is null || _writeSalt is null)
        {
            _writeSalt = RandomNumberGenerator.GetBytes(SaveFormat.SaltSize);
            KeyDerivations++;
            _writeKey = SaveFormat.DeriveKey(_settings.Password, _writeSalt, _settings.Iterations);
        }
        byte[] plaintext = SaveFormat.Serialize(_entries);
        byte[] file;
        try
        {
            file = SaveFormat.Seal(plaintext, _writeKey, _writeSalt, _settings.Iterations);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plaintext);
        }

        try
        {
            string? folder = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(file);
                stream.Flush(flushToDisk: true);
            }
            File.Move(TempPath, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(TempPath);
            throw new SaveStoreException($"Could not write save file '{FilePath}': {e.Message}", FilePath, e);
        }
        _dirty = false;
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stale temporary file is harmless: it never holds the only copy of a save.
            return false;
        }
    }

    private static bool IsSupported(Type type) =>
        type == typeof(int) || type == typeof(float) || type == typeof(bool) || type == typeof(string)
        || type == typeof(bool[]);

    private static string TypeName(Type type) =>
        type == typeof(int) ? "int"
        : type == typeof(float) ? "float"
        : type == typeof(bool) ? "bool"
        : type == typeof(string) ? "string"
        : type == typeof(bool[]) ? "bool[]"
        : type.Name;

    private sealed class Batch(SaveStore store) : IDisposable
    {
        private bool _ended;

        public void Dispose()
        {
            if (_ended)
                return;
            _ended = true;
            store.EndBatch();
        }
    }
}
