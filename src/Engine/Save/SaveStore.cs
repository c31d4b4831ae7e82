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
/// <see cref="SaveStoreException"/> on that access and on every later one until it becomes readable
/// or <see cref="DeleteAll"/> discards it; the file itself is never written over in that state.</para>
/// <para>Every <c>Save</c> rewrites the whole file at once: the entries are encrypted with a fresh
/// nonce, written to a temporary file beside the target, flushed to disk and moved over the target,
/// so an interrupted or failed write leaves the previous file whole. The password is stretched once
/// per store (with one random salt), so a run of saves costs one encryption and one file write each.
/// Inside <see cref="BeginBatch"/> saves stay in memory and the file is written once when the batch
/// ends.</para>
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

    private string TempPath => FilePath + ".tmp";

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
        byte[] file;
        try
        {
            file = File.ReadAllBytes(FilePath);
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

        byte[]? plaintext = null;
        try
        {
            var header = SaveFormat.ReadHeader(file);
            byte[] key = SaveFormat.DeriveKey(_settings.Password, header.Salt, header.Iterations);
            try
            {
                plaintext = SaveFormat.Open(file, key);
            }
            catch (AuthenticationTagMismatchException e)
            {
                throw new SaveStoreException(
                    $"Save file '{FilePath}' is damaged or was saved with a different password.", FilePath, e);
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
            throw new SaveStoreException($"Save file '{FilePath}' {e.Message}.", FilePath, e);
        }
        finally
        {
            if (plaintext is not null)
                CryptographicOperations.ZeroMemory(plaintext);
        }
    }

    private void WriteFile()
    {
        if (_writeKey is null || _writeSalt is null)
        {
            _writeSalt = RandomNumberGenerator.GetBytes(SaveFormat.SaltSize);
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

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stale temporary file is harmless: the next write replaces it.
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
