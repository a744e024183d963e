using System.Collections;
using Engine;
using LuaBridge;

namespace Game;

/// <summary>
/// One-shot HTTP requests for the scripts: bytes, text, raw and form posts, a put, and images and sounds with a local
/// copy in the user data directory. Each call runs as its own routine and calls the script function once, with the
/// result first and the script's value last; there are no retries and no queue.
/// </summary>
[LuaExport]
public sealed class WebManager : Behaviour
{
    /// <summary>The web request service, once the launch has added it; nil before.</summary>
    public static WebManager? Instance;

    /// <summary>The encoding <see cref="GetAudioClip"/> asks for; clips already loaded keep theirs.</summary>
    public static AudioType AUDIO_TYPE = AudioType.MPEG;

    static WebManager() => ProcessState.OnReset(() =>
    {
        Instance = null;
        AUDIO_TYPE = AudioType.MPEG;
    });

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>GET of raw bytes: the script function gets (bytes or nil on failure, user value); timeout in whole seconds, 0 for none.</summary>
    public void Download(string url, int timeout, LuaFunction? lf, object? user) => StartRoutine(DownloadRoutine(url, timeout, lf, user));

    /// <summary>GET of text: the script function gets (text, or empty on failure or an empty answer, user value).</summary>
    public void Get(string url, int timeout, LuaFunction? lf, object? user) => StartRoutine(TextRoutine("_Get", WebRequest.Get(url), url, timeout, lf, user, true));

    /// <summary>POST of the UTF-8 text with only the script's headers: no content type of its own.</summary>
    public void Post(string url, string data, LuaTable? heads, int timeout, LuaFunction? lf, object? user)
    {
        var request = WebRequest.Post(url, data ?? "", contentType: null);
        if (!SetHeaders("_Post", request, heads, url, lf, user)) return;
        StartRoutine(TextRoutine("_Post", request, url, timeout, lf, user, false));
    }

    /// <summary>POST of a form: the script function gets (answer text, or empty on failure, user value).</summary>
    public void Upload(string url, WebForm form, int timeout, LuaFunction? lf, object? user) =>
        StartRoutine(TextRoutine("_Upload", WebRequest.Post(url, form ?? new WebForm()), url, timeout, lf, user, true));

    /// <summary>PUT of the bytes with only the script's headers.</summary>
    public void UploadPast(string url, byte[] bytes, LuaTable? heads, int timeout, LuaFunction? lf, object? user)
    {
        var request = WebRequest.Put(url, bytes ?? []);
        if (!SetHeaders("_UploadPast", request, heads, url, lf, user)) return;
        StartRoutine(TextRoutine("_UploadPast", request, url, timeout, lf, user, false));
    }

    /// <summary>An image by URL, from its copy under the user folder when that still decodes: the script function gets (texture or nil, user value).</summary>
    public void GetTexture(string url, string filepath, int timeout, LuaFunction? lf, object? user) =>
        StartRoutine(MediaRoutine("_GetTexture", url, GameConst.UserPath + "/" + filepath, timeout, lf, user, () => new TextureHandler(), h => ((TextureHandler)h).Texture));

    /// <summary>A sound by URL, from its copy under the user folder when that still decodes: the script function gets (clip or nil, user value).</summary>
    public void GetAudioClip(string url, string filepath, int timeout, LuaFunction? lf, object? user)
    {
        var type = AUDIO_TYPE;
        StartRoutine(MediaRoutine("_GetAudioClip", url, Path.Combine(GameConst.UserPath, filepath), timeout, lf, user, () => new AudioClipHandler(type, Path.GetFileName(filepath)), h => ((AudioClipHandler)h).Clip));
    }

    // A header the engine refuses (a line break in it, say) fails the call like a failed request.
    private bool SetHeaders(string name, WebRequest request, LuaTable? heads, string url, LuaFunction? lf, object? user)
    {
        if (heads == null) return true;
        try
        {
            foreach (var (key, value) in heads.Pairs()) request.SetRequestHeader(Convert.ToString(key, System.Globalization.CultureInfo.InvariantCulture) ?? "", Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "");
            return true;
        }
        catch (ArgumentException e)
        {
            Log.Info(name + " failed:> error={0}, bytes={1}, url={2}", e.Message, 0UL, url);
            request.Dispose();
            Finish(lf, "", user);
            return false;
        }
        finally
        {
            heads.Dispose();
        }
    }

    private IEnumerator DownloadRoutine(string url, int timeout, LuaFunction? lf, object? user)
    {
        using var request = WebRequest.Get(url);
        request.Timeout = timeout;
        yield return request.Send();
        if (request.Result == WebResult.Success) Finish(lf, request.Handler?.Data ?? [], user);
        else
        {
            Log.Info("_Download failed:> error={0}, bytes={1}, url={2}, ce={3}", request.Error, request.DownloadedBytes, url, CustomError(request));
            Finish(lf, null, user);
        }
    }

    private IEnumerator TextRoutine(string name, WebRequest request, string url, int timeout, LuaFunction? lf, object? user, bool withCustomError)
    {
        using (request)
        {
            request.Timeout = timeout;
            yield return request.Send();
            if (request.Result == WebResult.Success && request.DownloadedBytes > 0)
            {
                Finish(lf, request.Handler?.Text ?? "", user);
                yield break;
            }
            var error = request.Result == WebResult.Success ? "empty response" : request.Error;
            if (withCustomError) Log.Info(name + " failed:> error={0}, bytes={1}, url={2}, ce={3}", error, request.DownloadedBytes, url, CustomError(request));
            else Log.Info(name + " failed:> error={0}, bytes={1}, url={2}", error, request.DownloadedBytes, url);
            Finish(lf, "", user);
        }
    }

    /// <summary>
    /// An image or sound: the local copy when one exists and still decodes, else the network; a network answer is
    /// decoded first and kept (written aside and renamed into place) only when it decoded.
    /// </summary>
    private IEnumerator MediaRoutine(string name, string url, string realpath, int timeout, LuaFunction? lf, object? user,
        Func<ResponseHandler> handler, Func<ResponseHandler, object?> result)
    {
        if (File.Exists(realpath))
        {
            var askurl = "file://" + realpath;
            using var local = new WebRequest(askurl) { Handler = handler(), Timeout = timeout };
            yield return local.Send();
            var fromCopy = local.Result == WebResult.Success ? result(local.Handler!) : null;
            if (fromCopy != null)
            {
                Finish(lf, fromCopy, user);
                yield break;
            }
            Log.Info(name + " failed:> error={0}, bytes={1}, url={2}, ce={3}", local.Error, local.DownloadedBytes, askurl, "");
            // A local copy that no longer decodes is dropped and fetched again.
            TryDelete(realpath);
        }
        using var request = new WebRequest(url) { Handler = handler(), Timeout = timeout };
        yield return request.Send();
        var value = request.Result == WebResult.Success ? result(request.Handler!) : null;
        if (value == null)
        {
            Log.Info(name + " failed:> error={0}, bytes={1}, url={2}, ce={3}", request.Error ?? "no data", request.DownloadedBytes, url, CustomError(request));
            Finish(lf, null, user);
            yield break;
        }
        try
        {
            var dir = Path.GetDirectoryName(realpath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            AtomicFile.Write(realpath, request.Handler!.Data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The answer is good; only the copy is missing, so the next call asks the network again.
            Log.Error("{0}: the local copy {1} could not be written: {2}", name, realpath, e.Message);
        }
        Finish(lf, value, user);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("cannot delete the local copy {0}: {1}", path, e.Message); }
    }

    private static string CustomError(WebRequest request) => request.GetResponseHeader("custom-err") ?? "";

    private static void Finish(LuaFunction? lf, object? value, object? user)
    {
        if (lf == null) return;
        try
        {
            if (lf.IsAlive) lf.Call(value, user);
        }
        finally
        {
            lf.Dispose();
            (user as LuaRef)?.Dispose();
        }
    }
}
