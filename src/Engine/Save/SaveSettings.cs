namespace Morrowveil.Engine.Save;

/// <summary>
/// How a <see cref="SaveStore"/> protects its file: the password its key is derived from and the
/// key-derivation cost used when it writes.
/// </summary>
public sealed class SaveSettings
{
    /// <summary>The password used when none is configured.</summary>
    public const string DefaultPassword = "pelq71w";

    /// <summary>The PBKDF2-SHA256 iteration count used when none is configured.</summary>
    public const int DefaultIterations = 100_000;

    /// <summary>
    /// The highest iteration count a store writes or accepts from a file header: ten times the default,
    /// so that a damaged header cannot make a load stretch the password for seconds.
    /// </summary>
    public const int MaxIterations = 1_000_000;

    /// <summary>The largest save file a store reads; anything longer is refused as damaged.</summary>
    public const int MaxFileSize = 1 << 20;

    /// <summary>Password the encryption key is derived from. Must not be empty.</summary>
    public string Password { get; init; } = DefaultPassword;

    /// <summary>
    /// PBKDF2-SHA256 iteration count for files this store writes (1 to <see cref="MaxIterations"/>).
    /// Files are always read with the count recorded in their own header, so changing this never
    /// makes an existing save unreadable.
    /// </summary>
    public int Iterations { get; init; } = DefaultIterations;

    internal void Validate()
    {
        if (string.IsNullOrEmpty(Password))
            throw new ArgumentException("The save password must not be empty.", nameof(Password));
        if (Iterations < 1 || Iterations > MaxIterations)
            throw new ArgumentOutOfRangeException(nameof(Iterations), Iterations,
                $"The iteration count must be between 1 and {MaxIterations}.");
    }
}
