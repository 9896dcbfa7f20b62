using System.Globalization;
using ChengyuQuiz.Engine.Diagnostics;
using ChengyuQuiz.Engine.Nodes;
using ChengyuQuiz.Engine.UI;

namespace ChengyuQuiz.Game;

/// <summary>One withdrawal in the records: time, amount, paid or in progress, and the review countdown.</summary>
public sealed class CashRecordItem : Component
{
    public const string kInvokeTime = "InvokeTime";
    public const string kRemainTimeLog = "remainTime: ";
    private const long kSecondsPerDay = 86_400;

    public Text? m_Time;
    public Text? m_WithdrawNum;
    public UiNode? m_FinishSign;
    public UiNode? m_IngSign;
    public UiNode? m_CheckTimeSign;
    public Text? m_CheckTimeText;

    /// <summary>The view's record, shared: the countdown changes it in place.</summary>
    public CashRecordData? m_RecordData;

    public void InitItem(CashRecordData recordData)
    {
        ArgumentNullException.ThrowIfNull(recordData);
        m_RecordData = recordData;
        if (m_Time != null)
        {
            m_Time.Value = recordData.timeStr;
        }

        if (m_WithdrawNum != null)
        {
            m_WithdrawNum.Value = recordData.cashNum;
        }

        if (IsInvoking(kInvokeTime))
        {
            CancelInvoke(kInvokeTime);
        }

        if (recordData.state == CashRecordData.kFinishState)
        {
            m_FinishSign?.SetActive(true);
            m_IngSign?.SetActive(false);
            m_CheckTimeSign?.SetActive(false);
            return;
        }

        m_FinishSign?.SetActive(false);
        m_IngSign?.SetActive(true);
        m_CheckTimeSign?.SetActive(true);
        Log.Info(kRemainTimeLog + recordData.checkCutDown.ToString(CultureInfo.InvariantCulture));
        if (recordData.checkCutDown > 0)
        {
            SetCheckTime(recordData.checkCutDown);
            InvokeRepeating(kInvokeTime, InvokeTime, 0f, 1f);
        }
        else
        {
            m_CheckTimeSign?.SetActive(false);
        }
    }

    /// <summary>One second of the countdown: shows the seconds left before this step, and hides the block once none are.</summary>
    public void InvokeTime()
    {
        if (m_RecordData == null)
        {
            CancelInvoke(kInvokeTime);
            return;
        }

        var seconds = m_RecordData.checkCutDown;
        m_RecordData.checkCutDown = seconds - 1;
        if (seconds <= 0)
        {
            m_CheckTimeSign?.SetActive(false);
            CancelInvoke(kInvokeTime);
            return;
        }

        SetCheckTime(seconds);
    }

    /// <summary>Hours within the day, minutes and seconds, two digits each: whole days are not shown.</summary>
    public static string CountdownText(long seconds)
    {
        var inDay = ((seconds % kSecondsPerDay) + kSecondsPerDay) % kSecondsPerDay;
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", inDay / 3600, inDay / 60 % 60, inDay % 60);
    }

    private void SetCheckTime(long seconds)
    {
        if (m_CheckTimeText != null)
        {
            m_CheckTimeText.Value = CountdownText(seconds);
        }
    }
}
