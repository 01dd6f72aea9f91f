using System;
using System.Collections;
using System.Collections.Generic;
using Engine;

namespace Main
{
    public class HttpCallBackArgs : EventArgs
    {
        public bool HasError;
        public string Value = "";
        public byte[]? Data;
    }

    public delegate void HttpSendDataCallBack(HttpCallBackArgs args);

    /// <summary>
    /// One GET or POST at a time, stepped once per frame on the launcher's entry component: each attempt may
    /// take <see cref="TimeoutSeconds"/> of frame time, failures are retried MainEntry.HttpRetry times (the
    /// first retry at once, later ones after MainEntry.HttpRetryInterval seconds), and the callback runs once
    /// with the outcome. Answers 400 to 499 are the caller's mistake and are not retried. Take routines from
    /// the launcher's object pool; a routine goes back to it after its callback unless the callback started
    /// a new request on it.
    /// </summary>
    public class HttpRoutine
    {
        /// <summary>Seconds one attempt may take, for the whole exchange.</summary>
        public const int TimeoutSeconds = 5;

        /// <summary>Largest response taken in; a longer one fails the attempt instead of filling memory.</summary>
        public static long MaxResponseBytes { get; set; } = 64L * 1024 * 1024;

        /// <summary>Characters of a request or response body that a log line shows; the length is always shown.</summary>
        public static int LogBodyLimit { get; set; } = 120;

        private HttpSendDataCallBack? m_CallBack;
        private HttpCallBackArgs m_CallBackArgs = new();
        private int m_CurrRetry;
        private string? m_Url;
        private string? m_Json;
        private string? m_Body; // the caller's text, the only part of a POST that is logged
        private readonly Dictionary<string, object> m_Dic = new(StringComparer.Ordinal);
        private string m_Method = WebRequest.MethodGet;

        public bool IsBusy { get; private set; }

        public void Get(string url, HttpSendDataCallBack? callBack)
        {
            if (IsBusy) return;
            Host(); // fails before the routine turns busy
            m_Url = url;
            m_Method = WebRequest.MethodGet;
            IsBusy = true;
            m_CallBack = callBack;
            GetUrl();
        }

        public void Post(string url, string? json, HttpSendDataCallBack? callBack)
        {
            if (IsBusy) return;
            Host();
            m_CallBack = callBack;
            IsBusy = true;
            m_Url = url;
            m_Json = json;
            m_Body = json;
            m_Method = WebRequest.MethodPost;
            PostUrl();
        }

        private void GetUrl()
        {
            MainEntry.Log(MainEntry.LogCategory.NetWork, LauncherTexts.Kept.GetRequest, m_Url, m_CurrRetry);
            Start(WebRequest.Get(m_Url!));
        }

        private void PostUrl()
        {
            WebRequest request;
            if (!string.IsNullOrWhiteSpace(m_Json))
            {
                var settings = MainEntry.ParamsSettings;
                // The envelope is built once: a retry sends the same text, with the same t and sign.
                if (settings is { PostIsEncrypt: true } && m_CurrRetry == 0)
                {
                    long t = MainEntry.Data?.CurrServerTime ?? (long)Time.unscaledTimeAsDouble;
                    string device = DeviceUtil.DeviceIdentifier;
                    m_Dic.Clear();
                    m_Dic["value"] = m_Json;
                    m_Dic["deviceIdentifier"] = device;
                    m_Dic["deviceModel"] = DeviceUtil.DeviceModel;
                    m_Dic["sign"] = EncryptUtil.Md5(t + ":" + device)!;
                    m_Dic["t"] = t;
                    m_Json = JsonHelper.ToJson(m_Dic);
                }
                request = WebRequest.Post(m_Url!, m_Json);
                if (settings != null && !string.IsNullOrWhiteSpace(settings.PostContentType))
                    request.SetHeader("Content-Type", settings.PostContentType);
            }
            else
            {
                request = WebRequest.Post(m_Url!, (string?)null);
            }
            // The envelope carries the device's identity: the line shows the caller's text only, cut to the limit.
            MainEntry.Log(MainEntry.LogCategory.NetWork, LauncherTexts.Kept.PostRequest, m_Url, m_CurrRetry, ForLog(m_Body));
            Start(request);
        }

        private void Start(WebRequest request)
        {
            request.MaxBytes = MaxResponseBytes;
            Host().StartCoroutine(Run(request));
        }

        private static MainEntry Host() =>
            MainEntry.Instance ?? throw new InvalidOperationException("HTTP requests run on the launcher's entry component; there is none.");

        private IEnumerator Run(WebRequest request)
        {
            double started = Time.unscaledTimeAsDouble;
            var op = request.Send();
            bool timedOut = false;
            while (!op.isDone)
            {
                if (Time.unscaledTimeAsDouble - started >= TimeoutSeconds)
                {
                    // The attempt ends at its deadline, not when the aborted request gets round to ending.
                    timedOut = true;
                    request.Abort();
                    break;
                }
                yield return null;
            }
            if (!timedOut && request.result == WebResult.Success)
            {
                IsBusy = false;
                m_CallBackArgs.HasError = false;
                m_CallBackArgs.Value = request.text;
                m_CallBackArgs.Data = request.data;
                Finish(request);
                yield break;
            }
            string error = timedOut ? "Request timeout" : request.error ?? request.result.ToString();
            bool callersMistake = !timedOut && request.result == WebResult.ProtocolError && request.responseCode is >= 400 and < 500;
            if (!callersMistake)
            {
                if (m_CurrRetry >= 1)
                {
                    double until = Time.unscaledTimeAsDouble + MainEntry.HttpRetryInterval;
                    while (Time.unscaledTimeAsDouble < until) yield return null;
                }
                m_CurrRetry++;
                if (m_CurrRetry <= MainEntry.HttpRetry)
                {
                    request.Dispose();
                    if (m_Method == WebRequest.MethodPost) PostUrl();
                    else GetUrl();
                    yield break;
                }
            }
            IsBusy = false;
            m_CallBackArgs.HasError = true;
            m_CallBackArgs.Value = error;
            m_CallBackArgs.Data = null;
            Finish(request);
        }

        private void Finish(WebRequest request)
        {
            var args = m_CallBackArgs;
            var callBack = m_CallBack;
            if (!string.IsNullOrWhiteSpace(args.Value))
                MainEntry.Log(MainEntry.LogCategory.NetWork, LauncherTexts.Kept.WebApiCallback, m_Url, (args.HasError ? "failed: " : "ok: ") + ValueForLog(args));
            // The routine is made ready before the callback, so a request the callback starts on it stands.
            m_CurrRetry = 0;
            m_Url = null;
            m_Json = null;
            m_Body = null;
            m_Dic.Clear();
            m_CallBack = null;
            request.Dispose();
            try
            {
                callBack?.Invoke(args);
            }
            finally
            {
                if (IsBusy)
                {
                    // A new request began inside the callback: it gets its own record, and stays out of the pool.
                    m_CallBackArgs = new HttpCallBackArgs();
                }
                else
                {
                    args.Data = null;
                    MainEntry.ClassObjectPool?.Enqueue(this);
                }
            }
        }

        /// <summary>
        /// The outcome's text for the log line; a binary body (the version file, its signature) would only show as
        /// noise, so it is given as its length alone.
        /// </summary>
        internal static string ValueForLog(HttpCallBackArgs args) =>
            args.Data is { } data && IsBinary(data) ? "(" + data.Length + " bytes, binary)" : ForLog(args.Value);

        /// <summary>True when the bytes are not UTF-8 text: invalid sequences, or control characters other than tab and line ends.</summary>
        internal static bool IsBinary(ReadOnlySpan<byte> data)
        {
            if (!System.Text.Unicode.Utf8.IsValid(data)) return true;
            foreach (byte b in data)
                if ((b < 0x20 && b is not ((byte)'\t' or (byte)'\n' or (byte)'\r')) || b == 0x7F) return true;
            return false;
        }

        /// <summary>A body for a log line: its length, and at most <see cref="LogBodyLimit"/> characters of it, on one line.</summary>
        internal static string ForLog(string? body)
        {
            if (body == null) return "(0 bytes)";
            int bytes = System.Text.Encoding.UTF8.GetByteCount(body);
            body = MainEntry.OneLine(body);
            int limit = Math.Max(0, LogBodyLimit);
            return body.Length <= limit ? body + " (" + bytes + " bytes)" : body[..limit] + "… (" + bytes + " bytes)";
        }
    }
}
