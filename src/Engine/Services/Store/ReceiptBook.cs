using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.Extensions.Logging;

namespace Deadwave.Engine;

/// <summary>
/// The store's receipts, kept apart from the profile so that what was bought survives a new
/// profile. Saved like the profile: temporary file, flush, rename; a file that cannot be read is
/// moved aside with a timestamp and logged, and the book starts empty; a failing save is told once
/// to the <see cref="SaveWatch"/>.
/// </summary>
public sealed class ReceiptBook
{
    public const string FileName = "store-receipts.json";

    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        Converters = { new JsonStringEnumConverter() },
    };

    private readonly List<Receipt> _receipts = new();
    private readonly ILogger _log;
    private readonly SaveWatch _saves;

    // An unreadable file that could not be moved aside is never written over.
    private bool _keepOff;

    private ReceiptBook(string? path, ILogger log, SaveWatch? saves)
    {
        FilePath = path;
        _log = log;
        _saves = saves ?? new SaveWatch(log);
    }

    /// <summary>The receipts file, or null for a book kept in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>Where an unreadable file was moved when the book opened, if it was.</summary>
    public string? SetAsidePath { get; private set; }

    public IReadOnlyList<Receipt> Receipts => _receipts;

    public static ReceiptBook InMemory(ILogger log) => new(null, log, null);

    /// <param name="saves">Hears of failing saves; null keeps a watch of the book's own that logs them.</param>
    public static ReceiptBook Open(string path, ILogger log, SaveWatch? saves = null)
    {
        var book = new ReceiptBook(Path.GetFullPath(path), log, saves);
        book.Load();
        return book;
    }

    public bool Owns(string productId) =>
        _receipts.Any(r => r.State == ReceiptState.Owned && string.Equals(r.ProductId, productId, StringComparison.Ordinal));

    internal void Add(Receipt receipt) => _receipts.Add(receipt);

    internal void Remove(string transactionId) => _receipts.RemoveAll(r => r.TransactionId == transactionId);

    internal void SetState(string transactionId, ReceiptState state)
    {
        var i = _receipts.FindIndex(r => r.TransactionId == transactionId);
        if (i >= 0) _receipts[i] = _receipts[i] with { State = state };
    }

    /// <summary>False, after a log line, when the disk refuses; the file on disk is then the previous one.</summary>
    public bool Save()
    {
        if (FilePath is null) return true;
        if (_keepOff)
        {
            _saves.Failed("the store receipts", FilePath, "the unreadable file there could not be moved aside");
            return false;
        }
        try
        {
            SafeFile.WriteAtomic(FilePath, JsonSerializer.SerializeToUtf8Bytes(new ReceiptFile(1, _receipts.ToList()), Json));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _saves.Failed("the store receipts", FilePath, ex.Message);
            return false;
        }
        _saves.Saved("The store receipts", FilePath);
        return true;
    }

    private void Load()
    {
        // Path.Exists: a directory in the file's place is damage to set aside, not a missing file.
        if (FilePath is null || !Path.Exists(FilePath)) return;
        try
        {
            var file = JsonSerializer.Deserialize<ReceiptFile>(SafeFile.ReadAllBytes(FilePath), Json)
                ?? throw new JsonException("the file holds no receipts object");
            foreach (var r in file.Receipts ?? throw new JsonException("'receipts' is missing"))
            {
                if (r is null || string.IsNullOrEmpty(r.TransactionId) || string.IsNullOrEmpty(r.ProductId) || !Enum.IsDefined(r.State))
                    throw new JsonException("a receipt lacks its transaction, product or state");
                _receipts.Add(r);
            }
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or IOException or UnauthorizedAccessException)
        {
            _receipts.Clear();
            SetAside(ex);
        }
    }

    private void SetAside(Exception reason)
    {
        try
        {
            var aside = SafeFile.SetAside(FilePath!);
            SetAsidePath = aside;
            _log.LogError("The store receipts {Path} could not be read ({Reason}); they were moved to {Aside} and the store starts with none",
                FilePath, reason.Message, aside);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _keepOff = true;
            _log.LogError(ex, "The store receipts {Path} could not be read ({Reason}) nor moved aside; the store starts with none", FilePath, reason.Message);
        }
    }

    private sealed record ReceiptFile(int Version, List<Receipt>? Receipts);
}
