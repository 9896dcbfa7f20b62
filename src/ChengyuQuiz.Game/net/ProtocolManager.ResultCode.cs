using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using ChengyuQuiz.Engine.Diagnostics;
using ChengyuQuiz.Engine.Platform.Json;

namespace ChengyuQuiz.Game;

/// <remarks>Result codes of the server's answers and the return to the login scene.</remarks>
public sealed partial class ProtocolManager
{
    public const string kLoginScene = "Login";

    /// <summary>
    /// The start of every response handler: false when the exchange failed or the server refused (its text shown as
    /// a tip); otherwise the answer as a JSON object. An answer that is not a JSON object with a "code" raises.
    /// </summary>
    public static bool TryReadResult(string error, string result, [NotNullWhen(true)] out JsonNodeReader? json)
    {
        json = null;
        if (!string.IsNullOrEmpty(error))
        {
            return false;
        }

        var parsed = JsonNodeReader.ParseObject(result);
        if (!instance.ProcessResultCode(parsed, true))
        {
            return false;
        }

        json = parsed;
        return true;
    }

    /// <summary>True for "code" 0; otherwise logs, shows the server's "errorMsg" when asked, and ends the login for −6 and 2.</summary>
    public bool ProcessResultCode(JsonNodeReader resultJson, bool showTip)
    {
        ArgumentNullException.ThrowIfNull(resultJson);
        var code = resultJson.GetInt("code");
        if (code == 0)
        {
            return true;
        }

        Log.Error("Server ErrorCode : " + code.ToString(CultureInfo.InvariantCulture));
        if (showTip)
        {
            var text = resultJson.GetString("errorMsg");
            ScreenManager.instance.ShowTip(text, false, true);
            Log.Error("Server ErrorMsg : " + text);
        }

        if (code is -6 or 2)
        {
            BackToLogin();
        }

        return false;
    }

    /// <summary>Drops every request, pauses the queue and switches to the login scene; the queue starts again once it is in.</summary>
    public void BackToLogin()
    {
        MessageManager.Dispatch(MsgType.NoticeMsg.CleanPool, MessageManager.NoArgs);
        StopSendProtocol();
        EnterLogin();
    }

    public void EnterLogin()
    {
        MessageManager.Dispatch(MsgType.LoadingMsg.StarLoading, MessageManager.NoArgs);
        GotoLoginScene();
    }

    public void GotoLoginScene() => SceneLoadHooks.Load(kLoginScene, LoadLoginSceneCallBack);

    public void LoadLoginSceneCallBack()
    {
        SceneLoadHooks.AddLoadProcess(1.0f);
        SetState(State.Start);
    }
}
