using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using ChengyuQuiz.Engine.Diagnostics;
using ChengyuQuiz.Engine.Platform.Http;
using ChengyuQuiz.Engine.Tasks;
using ChengyuQuiz.Engine.Timing;

namespace ChengyuQuiz.Game;

/// <summary>
/// The server request queue: one exchange at a time, in the order the requests were handed over, each queued
/// request holding one input lock. A state machine driven from the update dispatcher's normal list starts the
/// exchange of the head request on the root component, watches it for a time-out counted from frame times, retries a
/// failed exchange twice, then deciphers the answer and calls the request's handler.
/// </summary>
/// <remarks>
/// A request leaves the queue before its answer is deciphered, so an answer that cannot be read, or a handler that
/// fails, costs only that answer. A stopped exchange is also aborted, so its answer can never be handled late.
/// </remarks>
public sealed partial class ProtocolManager : Singleton<ProtocolManager>
{
    public const float kRequestTimeoutSeconds = 30.0f;
    public const int kTimeOutTimes = 3;

    /// <summary>The retry box's text when the text table cannot give its own (entry 9).</summary>
    public const string kRetryText = "网络不给力，请稍后再试";

    /// <summary>The retry box's first button: the head request goes out again.</summary>
    public const string kRetryBtnText = "重试";

    /// <summary>The retry box's second button: the queue is dropped and the run goes on without the server.</summary>
    public const string kOfflineBtnText = "离线游戏";

    public enum State
    {
        Invalid = -1,
        Start = 0,
        Runing = 1,
        Error = 2,
        Pause = 3,
        Wait = 4,
        End = 5,
    }

    private State m_State = State.Invalid;
    private readonly Queue<ProtocolBase> m_ProtocolQueue = new();
    private float m_RespondTime;
    private FrameTask? m_SendHttpReqTask;
    private ProtocolBase? m_CurProtocol;
    private int m_TimeOutTimes;
    private int m_NetworkErrorTimes;

    // The exchange of the running send task, aborted with it.
    private HttpFormPost? m_CurExchange;

    public State state => m_State;

    /// <summary>Requests waiting or in flight, the head first.</summary>
    public int queueCount => m_ProtocolQueue.Count;

    public int timeOutTimes => m_TimeOutTimes;

    public int networkErrorTimes => m_NetworkErrorTimes;

    /// <summary>Seconds of frame time the current exchange has been running.</summary>
    public float respondTime => m_RespondTime;

    public ProtocolBase? curProtocol => m_CurProtocol;

    /// <summary>Registers the per-frame step in the dispatcher's normal list.</summary>
    public void Init() => UpdateMgr.instance.RegisterUpdateAction(Tick, false);

    /// <summary>Removes the per-frame step (at the root component's destruction).</summary>
    public void Dispose() => UpdateMgr.instance.RemoveUpdateAction(Tick);

    public void Send(ProtocolBase? protocol)
    {
        if (m_State == State.Pause)
        {
            return;
        }

        if (protocol == null)
        {
            Log.Error("rotocol can not be null");
            return;
        }

        if (m_State == State.Error || IsQueued(protocol))
        {
            return;
        }

        m_ProtocolQueue.Enqueue(protocol);
        LockScreen();
    }

    public void Restart() => SetState(State.Start);

    /// <summary>Resumes a queue stopped by a time-out or by failures: the head request is sent again.</summary>
    public void SendProtocolAgain() => SetState(State.Start);

    public void Pause() => SetState(State.Pause);

    /// <summary>
    /// The retry box's second choice: the queued requests are dropped unanswered (what the server already did stays
    /// done, nothing is sent twice), every input lock goes, and the run goes on without the server.
    /// </summary>
    public void PlayOffline()
    {
        var dropped = m_ProtocolQueue.Count > 0 ? m_ProtocolQueue.Peek() : null;
        DropQueue();
        Client.instance?.PlayOffline(dropped);
    }

    /// <summary>Drops every queued request unanswered and takes new ones again; no lock is left held.</summary>
    public void DropQueue()
    {
        m_ProtocolQueue.Clear();
        if (m_SendHttpReqTask != null)
        {
            m_SendHttpReqTask.Owner.StopTask(m_SendHttpReqTask);
            AbandonExchange();
        }

        m_TimeOutTimes = 0;
        m_NetworkErrorTimes = 0;

        // A dropped video completion would never release its video's lock.
        ScreenManager.instance.UnLockAll();
        SetState(State.Start);
    }

    /// <summary>Drops every queued request unanswered and pauses the queue (the return to login).</summary>
    public void StopSendProtocol()
    {
        m_ProtocolQueue.Clear();
        CancelHttpRequest();
        UnLockScreen();
        SetState(State.Pause);
    }

    public void OnTimeOut() => SetState(State.Error);

    public void OnNetError()
    {
        UnLockScreen();
        SetState(State.Error);
    }

    public void CancelHttpRequest()
    {
        UnLockScreen();
        if (m_SendHttpReqTask != null)
        {
            m_SendHttpReqTask.Owner.StopTask(m_SendHttpReqTask);
            AbandonExchange();
        }
    }

    public void LockScreen() => ScreenManager.instance.Lock(true);

    public void UnLockScreen() => ScreenManager.instance.UnLock();

    public void PlaySendRet()
    {
        UnLockScreen();
        if (m_ProtocolQueue.Count > 0)
        {
            m_ProtocolQueue.Dequeue();
        }

        SetState(State.Start);
    }

    private void SetState(State next)
    {
        if (m_State == next)
        {
            return;
        }

        m_State = next;
        if (next == State.Error)
        {
            CancelHttpRequest();
        }
        else if (next == State.End)
        {
            PlaySendRet();
        }
    }

    /// <summary>The very record is waiting or in flight.</summary>
    public bool IsQueued(ProtocolBase protocol)
    {
        foreach (var queued in m_ProtocolQueue)
        {
            if (ReferenceEquals(queued, protocol))
            {
                return true;
            }
        }

        return false;
    }

    private void Tick()
    {
        if (m_State == State.Runing)
        {
            CheckTimeOut();
        }
        else if (m_State == State.Start)
        {
            StartSend();
        }
    }

    private void StartSend()
    {
        if (m_ProtocolQueue.Count == 0)
        {
            return;
        }

        var client = Client.instance;
        if (client == null)
        {
            Log.Error("protocol: no Client to run the request on");
            SetState(State.Error);
            return;
        }

        SetState(State.Runing);
        m_RespondTime = 0;
        m_SendHttpReqTask = client.StartTask(SendHttpRequest(m_ProtocolQueue.Peek()));
    }

    private IEnumerator SendHttpRequest(ProtocolBase protocol)
    {
        m_CurProtocol = protocol;
        protocol.SendTime = Time.RealtimeSinceStartup;
        var exchange = GameServices.Http.PostForm(protocol.Url, protocol.wwwForm, protocol.headers);
        m_CurExchange = exchange;
        yield return exchange;

        bool handled;
        try
        {
            handled = OnHttpRequestResult(exchange);
        }
        finally
        {
            exchange.Dispose();
            if (ReferenceEquals(m_CurExchange, exchange))
            {
                m_CurExchange = null;
            }
        }

        if (handled)
        {
            m_TimeOutTimes = 0;
        }
    }

    /// <summary>Closes the exchange of a stopped task, so its answer, should it still come, is dropped.</summary>
    private void AbandonExchange()
    {
        m_CurExchange?.Dispose();
        m_CurExchange = null;
    }

    private void CheckTimeOut()
    {
        // Frame times, so the limit counts only while the game runs.
        m_RespondTime += Time.UnscaledDeltaTime;
        if (m_RespondTime > kRequestTimeoutSeconds)
        {
            TimeOut();
        }
    }

    private void TimeOut()
    {
        m_SendHttpReqTask?.Owner.StopTask(m_SendHttpReqTask);
        AbandonExchange();
        m_TimeOutTimes++;
        if (m_TimeOutTimes == kTimeOutTimes)
        {
            m_TimeOutTimes = 0;
            OnNetError();
        }
        else
        {
            SetState(State.Error);
        }

        OnQueueStopped();
    }

    /// <summary>
    /// Tells the player the queue has stopped, with a box that cannot be dismissed: retry sends the head request
    /// again, play offline drops the queue. Without it the game would sit behind a queue that drops every new
    /// request until the next return to login.
    /// </summary>
    private static void OnQueueStopped()
    {
        var box = new ConfirmStruct { content = RetryText(), yesText = kRetryBtnText, noText = kOfflineBtnText };
        ScreenManager.instance.ShowDialog(box, instance.SendProtocolAgain, instance.PlayOffline);
    }

    private static string RetryText()
    {
        try
        {
            var text = ConfigUtility.GetTiplangData((int)TiplangEnum.tipLang9)?.glValue;
            return string.IsNullOrEmpty(text) ? kRetryText : text;
        }
        catch (KeyNotFoundException)
        {
            return kRetryText;
        }
    }

    /// <summary>The completion step; false when reading the answer or its handler failed (logged).</summary>
    private bool OnHttpRequestResult(HttpFormPost exchange)
    {
        if (m_State == State.Pause)
        {
            return true;
        }

        var error = exchange.Error ?? string.Empty;
        if (error.Length == 0 && exchange.StatusCode == 200)
        {
            m_NetworkErrorTimes = 0;
            return OnProcessNetContent(exchange);
        }

        Log.Error("protocol:" + exchange.Url + " error:" + error + " code:" + exchange.StatusCode);
        ReSendData();
        return true;
    }

    private void ReSendData()
    {
        SetState(State.Error);
        m_NetworkErrorTimes++;
        if (m_NetworkErrorTimes > 2)
        {
            CancelHttpRequest();
            OnQueueStopped();
            return;
        }

        SetState(State.Start);
    }

    [SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A failing answer handler is logged; the queue goes on.")]
    private bool OnProcessNetContent(HttpFormPost exchange)
    {
        SetState(State.Wait);
        var text = exchange.Text;
        if (string.IsNullOrEmpty(text))
        {
            Log.Error("protocol:" + exchange.Url + " error:empty body code:" + exchange.StatusCode);
            ReSendData();
            return true;
        }

        SetState(State.End);

        // The queue has moved on: from here a failure costs this answer only.
        var protocol = m_CurProtocol!;
        try
        {
            if (protocol.encryptDES)
            {
                text = DesProtect.ToDESDecrypt(text, UserInfoManager.instance.encryptKey);
            }
        }
        catch (Exception e) when (e is ArgumentException or FormatException or CryptographicException)
        {
            Log.Error("protocol:" + exchange.Url + " answer does not decipher: " + e.GetType().Name + ": " + e.Message);
            return false;
        }

        try
        {
            protocol.ResultHander?.Invoke(string.Empty, text, protocol);
        }
        catch (Exception e)
        {
            Log.Error("protocol:" + exchange.Url + " answer handling failed", e);
            return false;
        }

        return true;
    }
}
