namespace ChengyuQuiz.Game;

/// <summary>
/// The start-up sequence owned by the root component: pure mode, then a silent login with the stored device UUID or
/// the login scene.
/// </summary>
public sealed class InitApp
{
    public void Play()
    {
        var queue = ProtocolManager.instance;
        if (queue.state != ProtocolManager.State.Start)
        {
            queue.Restart();
        }

        var user = UserInfoManager.instance;
        user.fullVideoIntervals = [];
        user.viewAdSigns = [];
        SetupStandaloneData();
    }

    public void SetupStandaloneData()
    {
        UserInfoManager.instance.clientVersion = Config.kPureVerison;
        GoToLogin();
    }

    /// <summary>Silent login or the login scene; joins with the request queue's sending and the scene flow.</summary>
    public void GoToLogin()
    {
    }
}
