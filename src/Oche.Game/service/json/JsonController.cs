using System.Collections;
using System.Globalization;
using Oche.Engine;

namespace Zel.Json;

/// <summary>
/// One request to the game service: posts the form (or fetches the address when there is nothing
/// to post), waits frame by frame for the answer or the time limit, decodes and judges the answer,
/// calls exactly one of the two callbacks and writes one log line. Never retries.
/// </summary>
public sealed class JsonController<T> where T : class
{
    public const float DefaultTimeLimit = 30.0f;

    private readonly string _url;
    private readonly float? _timeLimit;
    private readonly Action<T>? _success;
    private readonly Action? _failure;
    private readonly object?[]? _parameter;
    // Key to first value, in the order the keys were first added; only for the log.
    private readonly List<KeyValuePair<string, string>> _logged = new();

    public JsonController(string? url, Action<T>? success, Action? failure, params object?[]? parameter)
        : this(url, DefaultTimeLimit, success, failure, parameter) { }

    /// <param name="timeLimit">Seconds to wait for the answer; null waits without limit.</param>
    public JsonController(string? url, float? timeLimit, Action<T>? success, Action? failure, params object?[]? parameter)
    {
        _url = url ?? "";
        _timeLimit = timeLimit;
        _success = success;
        _failure = failure;
        _parameter = parameter;
        if (string.IsNullOrEmpty(url))
        {
            Debug.LogError("urlが設定されていません。");
            return;
        }
        Log = "";
        JsonThread.Instance.StartCoroutine(Run());
    }

    public bool IsComplete { get; private set; }
    public JsonConnectionStatus CurrentStatus { get; private set; }

    public string Log { get; private set; } = "";
    /// <summary>The service's reason when it answered with a refusal (set before the failure callback); else null.</summary>
    public string? Refusal { get; private set; }

    /// <summary>The form fields in the order they are sent (tests and the log read it).</summary>
    public IReadOnlyList<KeyValuePair<string, string>>? Form { get; private set; }

    private IEnumerator Run()
    {
        Form = BuildForm();
        var request = Form == null ? HttpRequest.Get(_url) : HttpRequest.PostForm(_url, Form);
        // The time limit is this engine's to keep; the transport itself waits as long as asked.
        request.timeout = 0;
        request.SendWebRequest();
        CurrentStatus = JsonConnectionStatus.Connecting;
        double start = JsonTimeLimit.Now();
        while (true)
        {
            if (request.isDone)
            {
                try { HandleAnswer(request); }
                finally { IsComplete = true; }
                yield break;
            }
            if (_timeLimit.HasValue && _timeLimit.Value <= JsonTimeLimit.Now() - start)
            {
                // The transport is abandoned: a late answer is never looked at.
                CurrentStatus = JsonConnectionStatus.TimeOut;
                ServiceReach.Report(CurrentStatus);
                request.Abort();
                Debug.Log($"JsonController : TimeOut {PathOf(_url)}");
                Debug.LogDebug("JsonController : TimeOut\n" + RequestLogText(null, null));
                try { _failure?.Invoke(); }
                finally { IsComplete = true; }
                yield break;
            }
            yield return null;
        }
    }

    private List<KeyValuePair<string, string>>? BuildForm()
    {
        if (_parameter == null || _parameter.Length == 0) return null;
        if (_parameter.Length % 2 != 0)
        {
            Debug.LogError("Postするkeyとobjectの数が一致していません");
            return null;
        }
        var form = new List<KeyValuePair<string, string>>();
        for (int i = 0; i < _parameter.Length; i += 2)
        {
            var key = Text(_parameter[i]);
            var value = _parameter[i + 1];
            if (value == null) continue;
            AddField(form, key, value);
        }
        return form;
    }

    private void AddField(List<KeyValuePair<string, string>> form, string key, object? value)
    {
        if (value is IEnumerable list and not string)
        {
            foreach (var element in list) AddField(form, key, element ?? "");
            return;
        }
        var text = Text(value);
        form.Add(new(key, text));
        if (!_logged.Exists(p => p.Key == key)) _logged.Add(new(key, text));
    }

    /// <summary>A form value as the service reads it: numbers in decimal, booleans "True"/"False", enumerations by name.</summary>
    public static string Text(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "True" : "False",
        Enum e => e.ToString(),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    private void HandleAnswer(HttpRequest request)
    {
        T? record = null;
        var body = request.text ?? "";
        if (!string.IsNullOrEmpty(request.error))
            CurrentStatus = JsonConnectionStatus.WWWError;
        else if (body.Length == 0 || body[0] != '{' || body[^1] != '}')
            CurrentStatus = JsonConnectionStatus.JsonLack;
        else
        {
            object? decoded = null;
            bool readable = true;
            try { decoded = JsonUtility.FromJson<T>(body); }
            catch (Exception e) when (e is JsonReadException or FormatException or InvalidCastException or OverflowException)
            {
                readable = false;
                Debug.LogError("Jsonのデシリアライズに失敗 : \n" + RequestLog.MaskBody(body));
                CurrentStatus = JsonConnectionStatus.JsonDeserializationFailure;
            }
            if (readable)
            {
                if (decoded is not T typed)
                {
                    Debug.LogError("Jsonオブジェクトのキャストに失敗 : " + typeof(T).Name);
                    CurrentStatus = JsonConnectionStatus.Failure;
                }
                else if (typed is not JsonBase jb || !string.IsNullOrEmpty(jb.error) || !jb.eof)
                {
                    CurrentStatus = JsonConnectionStatus.Failure;
                    if (typed is JsonBase { error.Length: > 0 } refused) Refusal = refused.error;
                }
                else
                {
                    record = typed;
                    CurrentStatus = JsonConnectionStatus.Success;
                }
            }
        }

        ServiceReach.Report(CurrentStatus);
        try
        {
            if (CurrentStatus == JsonConnectionStatus.Success) _success?.Invoke(record!);
            else _failure?.Invoke();
        }
        finally
        {
            Log = "JsonController : " + CurrentStatus + "\n" + RequestLogText(request.error, body);
            // One line per call on the console; the whole request and answer in the log file.
            var line = $"JsonController : {CurrentStatus} {PathOf(_url)}" + (string.IsNullOrEmpty(request.error) ? "" : " (" + request.error + ")");
            if (CurrentStatus == JsonConnectionStatus.Success) Debug.Log(line);
            else Debug.LogError(line);
            Debug.LogDebug(Log);
        }
    }

    private static string PathOf(string url) => Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.AbsolutePath : url;

    private string RequestLogText(string? error, string? body)
    {
        var sb = new System.Text.StringBuilder("Url : ").Append(_url);
        foreach (var (key, value) in _logged)
            sb.Append("\nPost ").Append(key).Append(" : ").Append(RequestLog.MaskValue(key, value));
        if (body == null && error == null) return sb.ToString();
        if (string.IsNullOrEmpty(error)) sb.Append("\ntext : ").Append(RequestLog.MaskBody(body ?? ""));
        else sb.Append("\nerorr : ").Append(error);
        return sb.ToString();
    }
}
