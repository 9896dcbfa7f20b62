using ChengyuQuiz.Engine.Diagnostics;
using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Game;

/// <summary>
/// The desktop's game store: its own login screen (a nickname becomes the store user, remembered in the writable
/// folder) and its own real-name anti-addiction check with the rules of <see cref="RealNameRules"/>. A passed check
/// is remembered for the account, so a returning player meets only the rule of the hour.
/// </summary>
public sealed class DesktopHykbSdk : IHykbSdk
{
    public const string kStoreLoginPanelPath = "UI/Sdk/StoreLoginPanel";
    public const string kRealNamePanelPath = "UI/Sdk/RealNamePanel";

    /// <summary>Login failure: the player cancelled the store's login screen.</summary>
    public const int kLoginCancelled = 1001;

    /// <summary>Failure of either step: the store's screen could not be shown.</summary>
    public const int kScreenMissing = 1002;

    public const string kLoginCancelledMessage = "登录已取消";
    public const string kNotLoggedInMessage = "未登录游戏账号";
    public const string kCancelledMessage = "实名认证已取消";
    public const string kInvalidIdentityMessage = "实名信息无效";
    public const string kPlayTimeLimitedMessage = "未成年人仅可在周五、周六、周日20:00至21:00游戏";

    private readonly StoreAccountStore m_accounts = new();
    private IHykbUserListener? m_userListener;
    private StoreLoginPanel? m_loginPanel;
    private RealNamePanel? m_realNamePanel;
    private IUnionFcmListener? m_fcmListener;

    public StoreAccountStore accounts => m_accounts;

    public void Init(string gameId, int screenOrientation, IHykbInitListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listener.OnSucceed();
    }

    public void SetUserListener(IHykbUserListener listener) => m_userListener = listener;

    public HykbUser? GetCurrentUser() => m_accounts.Current?.ToUser();

    public void Login()
    {
        if (IsOpen(m_loginPanel))
        {
            return;
        }

        m_loginPanel = Open<StoreLoginPanel>(kStoreLoginPanelPath);
        if (m_loginPanel == null)
        {
            m_userListener?.OnLoginFailed(kScreenMissing, "no store login screen");
            return;
        }

        m_loginPanel.onConfirm = nickName =>
        {
            var user = m_accounts.SignIn(nickName).ToUser();
            Log.Info("DesktopHykbSdk: logged in " + user);
            m_userListener?.OnLoginSucceed(user);
        };
        m_loginPanel.onCancel = () => m_userListener?.OnLoginFailed(kLoginCancelled, kLoginCancelledMessage);
    }

    public void InitAntiAddiction(string gameId, int screenOrientation, IUnionFcmListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var account = m_accounts.Current;
        if (account == null)
        {
            listener.OnFailed(HykbFcmCode.kNotLoggedIn, kNotLoggedInMessage);
            return;
        }

        if (account.AdultFromDate() is { } adultFrom)
        {
            Decide(account, adultFrom, listener);
            return;
        }

        // A check already on screen answers the latest caller.
        m_fcmListener = listener;
        if (IsOpen(m_realNamePanel))
        {
            return;
        }

        m_realNamePanel = Open<RealNamePanel>(kRealNamePanelPath);
        if (m_realNamePanel == null)
        {
            listener.OnFailed(kScreenMissing, "no real-name screen");
            return;
        }

        var userId = account.userId;
        m_realNamePanel.onConfirm = (realName, idNumber) => Judge(userId, realName, idNumber);
        m_realNamePanel.onCancel = () => m_fcmListener?.OnFailed(HykbFcmCode.kCancelled, kCancelledMessage);
    }

    private void Judge(string userId, string realName, string idNumber)
    {
        var listener = m_fcmListener;
        var today = TimeManager.instance.GetDateTime();
        if (!RealNameRules.IsPlausibleName(realName) || !RealNameRules.TryReadIdNumber(idNumber, today, out var birthDate))
        {
            // Neither the name nor the number goes to the log.
            Log.Info("DesktopHykbSdk: real-name check refused an invalid name or identity number");
            listener?.OnFailed(HykbFcmCode.kInvalidIdentity, kInvalidIdentityMessage);
            return;
        }

        var adultFrom = RealNameRules.AdultFrom(birthDate);
        m_accounts.RememberCheck(userId, adultFrom);
        var account = m_accounts.Current;
        if (listener != null && account != null)
        {
            Decide(account, adultFrom, listener);
        }
    }

    private static void Decide(StoreAccountStore.Account account, DateTime adultFrom, IUnionFcmListener listener)
    {
        if (RealNameRules.MayPlay(adultFrom, TimeManager.instance.GetDateTime()))
        {
            listener.OnSucceed(account.ToUser());
        }
        else
        {
            listener.OnFailed(HykbFcmCode.kPlayTimeLimited, kPlayTimeLimitedMessage);
        }
    }

    private static bool IsOpen(Component? panel) => panel != null && !panel.IsDestroyed && !panel.Node.IsDestroyed;

    private static T? Open<T>(string path)
        where T : Component
    {
        var node = ServiceHooks.InstantiateFromAB(path);
        var panel = node?.GetComponent<T>();
        if (panel == null)
        {
            Log.Error($"DesktopHykbSdk: no {typeof(T).Name} at {path}");
            node?.Destroy();
        }

        return panel;
    }
}
