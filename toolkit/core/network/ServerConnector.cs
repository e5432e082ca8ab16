/*
 * Turns each call into a routine that builds a request, sends it and looks once a frame whether it
 * is done. The public methods differ only in the verb and in the small lambda that picks text or
 * bytes from the finished request; the private routines do the work, and Finish chooses the
 * callback. The connector holds no state, so calls can overlap, each with its own request.
 * Routines go through the safe start of RoutineUtility, so its pause and stop calls act on them as
 * well.
 */
using System.Collections;
using Versefold.Platform.Core;
using Versefold.Platform.Http;
using Versefold.Toolkit.Core.Extensions;
using Versefold.Toolkit.Core.Routines;

namespace Versefold.Toolkit.Core.Network;

/// <summary>
/// HTTP GET and POST as routines on the routine host: the body or the network error reaches the
/// callbacks on the main thread, in the frame in which the request is seen done. An answer with an
/// error status is a success with its body.
/// </summary>
public sealed class ServerConnector : IDisposable
{
    /// <summary>
    /// If the safe start is refused, for instance because the host is inactive, a warning is logged
    /// and neither callback runs.
    /// </summary>
    public void Get(string url, Action<string>? onSuccess, Action<string>? onFailed, bool isJson = false, List<Header>? headers = null) =>
        RoutineUtility.StartRoutineSafe(ConnectGetRoutine(url, r => onSuccess.Call(r.Text), onFailed, isJson, headers));

    public void Get(string url, Action<byte[]>? onSuccess, Action<string>? onFailed, bool isJson = false, List<Header>? headers = null) =>
        RoutineUtility.StartRoutineSafe(ConnectGetRoutine(url, r => onSuccess.Call(r.Bytes), onFailed, isJson, headers));

    /// <summary>For a caller's own routine: yields until the request has finished.</summary>
    public IEnumerator GetRoutine(string url, Action<byte[]>? onSuccess, Action<string>? onFailed, bool isJson = false, List<Header>? headers = null)
    {
        // The request runs as its own registered routine on the hidden host, and the caller's
        // routine waits on that one's handle.
        yield return RoutineUtility.CallRoutineSafely(ConnectGetRoutine(url, r => onSuccess.Call(r.Bytes), onFailed, isJson, headers));
    }

    public void Post(string url, Action<string>? onSuccess, Action<string>? onFailed, List<Param>? form, List<Header>? headers) =>
        RoutineUtility.StartRoutineSafe(ConnectPostRoutine(url, r => onSuccess.Call(r.Text), onFailed, form, headers));

    public void Dispose()
    {
    }

    private static IEnumerator ConnectGetRoutine(string url, Action<WebRequest> onSuccess, Action<string>? onFailed, bool isJson, List<Header>? headers)
    {
        LogStart(url);
        // Disposed when the routine ends, after Finish, so the callbacks still read a live
        // request.
        using var request = WebRequest.Get(url);
        if (isJson)
        {
            request.SetRequestHeader("Content-Type", "application/json");
            request.SetRequestHeader("Accept", "application/json");
        }

        SetHeaders(request, headers);
        request.Send();
        // A request already done here skips the loop and finishes in the same step, without
        // waiting a frame.
        while (!request.IsDone)
        {
            yield return null;
        }

        Finish(request, onSuccess, onFailed);
    }

    private static IEnumerator ConnectPostRoutine(string url, Action<WebRequest> onSuccess, Action<string>? onFailed, List<Param>? form, List<Header>? headers)
    {
        var fields = new List<KeyValuePair<string, string>>();
        // A null form posts no fields. Pairs keep list order and repeated names: a=1, a=2 stays
        // two entries.
        foreach (var p in form ?? [])
        {
            fields.Add(new KeyValuePair<string, string>(p.Name ?? string.Empty, p.Value ?? string.Empty));
        }

        using var request = WebRequest.Post(url, fields);
        SetHeaders(request, headers);
        LogStart(url);
        request.Send();
        while (!request.IsDone)
        {
            yield return null;
        }

        Finish(request, onSuccess, onFailed);
    }

    private static void SetHeaders(WebRequest request, List<Header>? headers)
    {
        foreach (var h in headers ?? [])
        {
            request.SetRequestHeader(h.Name, h.Value);
        }
    }

    private static void Finish(WebRequest request, Action<WebRequest> onSuccess, Action<string>? onFailed)
    {
        if (request.IsNetworkError)
        {
            // A missing error text becomes an empty string, so the failure callback is never
            // handed null.
            onFailed.Call(request.Error ?? string.Empty);
        }
        else
        {
            // This is the lambda of a public method and never null; the body is read only here, on
            // success.
            onSuccess(request);
        }
    }

    /// <summary>
    /// Reaching the log through Host creates the host object if there is none yet.
    /// </summary>
    private static void LogStart(string url) => RoutineUtility.Host.SceneObject.Engine.Log.Info(("通信開始" + url).Yellow());

    /// <summary>One request header.</summary>
    public sealed class Header
    {
        public Header(string name, string value)
        {
            Name = name;
            Value = value;
        }

        public string Name { get; set; }

        public string Value { get; set; }
    }

    /// <summary>One form field of a POST.</summary>
    public sealed class Param
    {
        public Param(string name, string value)
        {
            Name = name;
            Value = value;
        }

        /// <summary>
        /// Read when the routine copies the form; later changes do not reach the request.
        /// </summary>
        public string Name { get; set; }

        public string Value { get; set; }
    }
}
