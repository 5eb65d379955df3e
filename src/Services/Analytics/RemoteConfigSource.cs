using System.Globalization;
using System.Net.Http;

namespace OrbitMerge.Services.Analytics;

/// <summary>
/// Where the remote configuration comes from: a JSON object of key to value, read from a
/// file (which is watched, so a designer can tune a running game) or fetched over http(s).
/// </summary>
public abstract class RemoteConfigSource : IDisposable
{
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
        if (!File.Exists(FilePath)) return (null, "the file does not exist");
        try
        {
            // An editor may be half-way through saving; the next change stamp brings another read.
            return (await File.ReadAllTextAsync(FilePath, cancel).ConfigureAwait(false), null);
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
            using var response = await _client.GetAsync(Uri, HttpCompletionOption.ResponseContentRead, timer.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return (null, $"the server answered {(int)response.StatusCode} {response.ReasonPhrase}");
            return (await response.Content.ReadAsStringAsync(timer.Token).ConfigureAwait(false), null);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return (null, $"no answer within {timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s");
        }
        catch (HttpRequestException e)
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
