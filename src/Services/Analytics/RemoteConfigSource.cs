using System.Globalization;
using System.Net.Http;

namespace OrbitMerge.Services.Analytics;

/// <summary>
/// Where the remote configuration comes from: a JSON object of key to value, read from a
/// file (which is watched, so a designer can tune a running game) or fetched over http(s).
/// </summary>
public abstract class RemoteConfigSource : IDisposable
{
    /// <summary>
    /// The most a configuration may hold. The full table of tuning values is a few KB; a longer
    /// answer (an endless stream, a wrong file) is refused rather than buffered into memory.
    /// </summary>
    public const int MaxBytes = 1024 * 1024;

    /// <summary>Why a body of <paramref name="bytes"/> bytes (or more) is refused.</summary>
    protected static string TooLong(string what, long? bytes) =>
        $"{what} holds {(bytes is { } b ? b.ToString(CultureInfo.InvariantCulture) + " bytes" : "more")}, more than the {MaxBytes / 1024 / 1024} MB a configuration may have; refused";

    /// <summary>
    /// Reads at most <see cref="MaxBytes"/> from the stream as text (UTF-8 unless a byte-order
    /// mark says otherwise); none when there is more.
    /// </summary>
    protected static async Task<string?> ReadCappedAsync(Stream stream, CancellationToken cancel)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        while (true)
        {
            var n = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false);
            if (n == 0) break;
            if (buffer.Length + n > MaxBytes) return null;
            buffer.Write(chunk, 0, n);
        }
        buffer.Position = 0;
        using var reader = new StreamReader(buffer, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return await reader.ReadToEndAsync(cancel).ConfigureAwait(false);
    }

    /// <summary>Shown in log lines.</summary>
    public abstract string Description { get; }

    /// <summary>True when the source can change while the game runs and is worth polling.</summary>
    public virtual bool IsWatched => false;

    /// <summary>
    /// Reads the text, off the main thread. Null when the source is not there (a missing
    /// file, an unreachable host, an error status, a timeout); <paramref name="problem"/> says why.
    /// </summary>
    public abstract Task<(string? Text, string? Problem)> ReadAsync(TimeSpan timeout, CancellationToken cancel);

    /// <summary>A stamp that changes when the source may have changed; polled on the main thread.</summary>
    public virtual object? ChangeStamp() => null;

    /// <summary>
    /// The source named by the app's --remote-config value: an http or https URL, a file URL
    /// or a file path. Throws <see cref="ArgumentException"/> with a message for the player otherwise.
    /// </summary>
    public static RemoteConfigSource FromArgument(string argument)
    {
        if (string.IsNullOrWhiteSpace(argument))
            throw new ArgumentException("The remote configuration must be a file path or an http(s) URL, but is empty.", nameof(argument));
        var text = argument.Trim();
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme.Length > 1)
        {
            if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) return new HttpConfigSource(uri);
            if (uri.IsFile) return new FileConfigSource(uri.LocalPath);
            throw new ArgumentException($"The remote configuration must be a file path or an http(s) URL, but is '{text}' (scheme '{uri.Scheme}').", nameof(argument));
        }
        if (text.StartsWith("http:", StringComparison.OrdinalIgnoreCase) || text.StartsWith("https:", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"The remote configuration URL '{text}' is not a valid http(s) URL.", nameof(argument));
        return new FileConfigSource(Path.GetFullPath(text));
    }

    public virtual void Dispose() => GC.SuppressFinalize(this);
}

public sealed class FileConfigSource : RemoteConfigSource
{
    public FileConfigSource(string path) => FilePath = path;

    public string FilePath { get; }

    public override string Description => $"file '{FilePath}'";

    public override bool IsWatched => true;

    public override object? ChangeStamp()
    {
        try
        {
            var info = new FileInfo(FilePath);
            return info.Exists ? (info.LastWriteTimeUtc, info.Length) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public override async Task<(string? Text, string? Problem)> ReadAsync(TimeSpan timeout, CancellationToken cancel)
    {
        if (Directory.Exists(FilePath)) return (null, "it is a folder, not a file");
        if (!File.Exists(FilePath)) return (null, "the file does not exist");
        try
        {
            // An editor may be half-way through saving; the next change stamp brings another read.
            await using var stream = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 4096, useAsync: true);
            if (stream.CanSeek && stream.Length > MaxBytes) return (null, TooLong("the file", stream.Length));
            // A device or pipe has no length to look at beforehand: the read stops at the cap.
            var text = await ReadCappedAsync(stream, cancel).ConfigureAwait(false);
            return text is null ? (null, TooLong("the file", null)) : (text, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, e.Message);
        }
    }
}

public sealed class HttpConfigSource : RemoteConfigSource
{
    private readonly HttpClient _client = new(new SocketsHttpHandler { AllowAutoRedirect = true, MaxAutomaticRedirections = 5 });

    public HttpConfigSource(Uri uri) => Uri = uri;

    public Uri Uri { get; }

    // The log file keeps this line: a user name and password in the URL are not written out.
    public override string Description =>
        $"'{(string.IsNullOrEmpty(Uri.UserInfo) ? Uri.ToString() : new UriBuilder(Uri) { UserName = "***", Password = "" }.Uri.ToString())}'";

    public override async Task<(string? Text, string? Problem)> ReadAsync(TimeSpan timeout, CancellationToken cancel)
    {
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timer.CancelAfter(timeout);
        try
        {
            // Headers first: the body is read only up to the cap, never buffered whole.
            using var response = await _client.GetAsync(Uri, HttpCompletionOption.ResponseHeadersRead, timer.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return (null, $"the server answered {(int)response.StatusCode} {response.ReasonPhrase}");
            if (response.Content.Headers.ContentLength is > MaxBytes and var length) return (null, TooLong("the answer", length));
            await using var body = await response.Content.ReadAsStreamAsync(timer.Token).ConfigureAwait(false);
            var text = await ReadCappedAsync(body, timer.Token).ConfigureAwait(false);
            return text is null ? (null, TooLong("the answer", null)) : (text, null);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return (null, $"no answer within {timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            return (null, e.Message);
        }
    }

    public override void Dispose()
    {
        _client.Dispose();
        base.Dispose();
    }
}
