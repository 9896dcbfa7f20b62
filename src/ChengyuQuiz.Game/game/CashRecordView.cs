using ChengyuQuiz.Engine.Diagnostics;
using ChengyuQuiz.Engine.Input;
using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Game;

/// <summary>The player's withdrawal applications as the server lists them, each under review counting down.</summary>
public sealed class CashRecordView : ViewBase
{
    public const string kApplyCashListPath = "cash/getUserApplyCashList";

    public UiNode? m_BackBtn;

    /// <summary>Parent of the rows (a scroll area's content).</summary>
    public UiNode? m_ItemParent;

    /// <summary>The row, an inactive node of the view carrying a <see cref="CashRecordItem"/>.</summary>
    public UiNode? m_ItemTemplate;

    /// <summary>Optional: shown while the last answer listed nothing.</summary>
    public UiNode? m_EmptyTip;

    /// <summary>The records of the last answer, shared with the rows.</summary>
    public List<CashRecordData> m_RecordDatas = [];

    public override ViewType viewType => ViewType.CashRecordView;

    public override void BeginShow(object?[] args)
    {
        base.BeginShow(args);
        RequestCashRecordInfos();
    }

    public void RequestCashRecordInfos() => RewardVideo.StartRequest(kApplyCashListPath, GetCashRecordInfosResultHander).Send();

    public void GetCashRecordInfosResultHander(string error, string result, ProtocolBase request)
    {
        if (!ProtocolManager.TryReadResult(error, result, out var json))
        {
            return;
        }

        // Read whole first: one bad element refuses the answer and the list on screen stays.
        var records = new List<CashRecordData>();
        foreach (var element in json.GetArray("list"))
        {
            records.Add(CashRecordData.Read(element));
        }

        m_RecordDatas.Clear();
        m_RecordDatas.AddRange(records);
        InitView();
    }

    public void InitView()
    {
        if (m_ItemParent == null || m_ItemTemplate == null)
        {
            Log.Error("CashRecordView: the template has no record list or no row");
            return;
        }

        m_EmptyTip?.SetActive(m_RecordDatas.Count == 0);
        var rows = Utility.DrawItemPage<CashRecordItem>(m_RecordDatas.Count, m_ItemParent, m_ItemTemplate);
        for (var i = 0; i < m_RecordDatas.Count; i++)
        {
            rows[i].Node.SetActive(true);
            rows[i].InitItem(m_RecordDatas[i]);
        }
    }

    public void OnClickBackBtn(UiNode go, PointerEvent eventData) => HideView();

    protected override void OnBegin()
    {
        base.OnBegin();
        SuccessView.Bind(m_BackBtn, OnClickBackBtn);
    }
}
