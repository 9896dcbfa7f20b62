using System.Numerics;
using ChengyuQuiz.Desktop.Hosting;
using ChengyuQuiz.Engine.Assets;
using ChengyuQuiz.Engine.Bundles;
using ChengyuQuiz.Engine.Nodes;
using ChengyuQuiz.Engine.Timing;
using ChengyuQuiz.Engine.UI;
using ChengyuQuiz.Game;
using UiText = ChengyuQuiz.Engine.UI.Text;

namespace ChengyuQuiz;

/// <summary>
/// Developer option <c>--gallery NAME</c>: builds the game's services and shows one presentation state on the
/// canvas (for screenshots and a look by eye), instead of the demo scene. Each state is one entry below.
/// </summary>
internal static class Gallery
{
    // 画蛇添足; 邯郸学步 has the table's longest meaning, three lines on the success card.
    private const int GalleryIdiom = 1;
    private const int LongestMeaningIdiom = 428;

    private static readonly Dictionary<string, Action<HostServices>> _entries = new(StringComparer.Ordinal)
    {
        ["tip"] = static _ => Notices(() => ScreenManager.instance.ShowTip("金币不足，看一段视频就能领取金币", false, true)),
        ["box"] = static _ => Notices(() => ScreenManager.instance.ShowDialog(
            new ConfirmStruct { content = "看完视频即可领取 200 金币，\n要现在观看吗？", yesText = "观看", noText = "取消" }, null, null)),
        ["confirm"] = static _ => Notices(() => ScreenManager.instance.ShowConfirm("网络不太稳定，请检查网络后重试", null, true)),
        ["videobox"] = static _ => Notices(() => ScreenManager.instance.ShowVideoEnterBox("945000001", null)),
        ["lock"] = static _ => Notices(() => ScreenManager.instance.Lock(true)),
        ["start"] = static _ => IdiomScreen(Config.kAdVerison, 12680, null),
        ["start-pure"] = static _ => IdiomScreen(Config.kPureVerison, 0, null),
        ["level"] = static _ => IdiomScreen(Config.kPureVerison, 0, static view => view.StartLevel()),
        ["level-run"] = static _ => IdiomScreen(Config.kPureVerison, 0, static view => view.Node.AddComponent<LevelRun>()),
        ["level-moving"] = static _ => IdiomScreen(Config.kPureVerison, 0, static view =>
        {
            view.StartLevel();
            view.Node.AddComponent<CirclingAnswer>().Answer = view.m_AnswerOneBtn;
        }),
        ["success"] = static _ => Played(Config.kAdVerison, ViewType.SuccessView, LongestMeaningIdiom),
        ["success-pure"] = static _ => Played(Config.kPureVerison, ViewType.SuccessView, GalleryIdiom),
        ["fail"] = static _ => Played(Config.kAdVerison, ViewType.FailView, GalleryIdiom),
        ["fail-pure"] = static _ => Played(Config.kPureVerison, ViewType.FailView, GalleryIdiom),
        ["reward"] = static _ => Result(Config.kAdVerison, ViewType.RewardView, 200),
        // The 200 coins earned after the start panel's counter showed 1234: its back button sends them flying there.
        ["reward-coins"] = static _ => Result(Config.kAdVerison, ViewType.RewardView, static () => UserInfoManager.instance.money += 200, 200),
        ["bank"] = static _ => Bank(usableNum: 120, collectStatus: 0),
        ["bank-collected"] = static _ => Bank(usableNum: 0, collectStatus: 1),
        ["turntable"] = static _ => Turntable(null),
        ["turntable-turning"] = static _ => Turntable(1.0f),
        ["loading"] = static _ => Loading(),
        ["cash"] = static _ => Economy(static () => ShowCash()),
        ["cash-records"] = static _ => Economy(static () =>
        {
            ShowCash();
            Show<CashRecordView>(ViewType.CashRecordView).GetCashRecordInfosResultHander(string.Empty, Records, new ProtocolBase());
        }),
        ["cash-help"] = static _ => Economy(static () =>
        {
            ShowCash();
            Show<HelpView>(ViewType.HelpView);
        }),
        ["share"] = static _ => Economy(static () => Show<SharePopView>(ViewType.SharePopView)),
        ["video-ad"] = static _ => Economy(static () =>
        {
            ScreenManager.instance.Lock(true);
            HouseAds.PlayRewardVideo("gallery", static (_, _) => { }, static () => { });
        }),
        ["fullscreen-ad"] = static _ => Economy(static () => HouseAds.PlayFullVideo()),
        ["banner-ad"] = static _ => Economy(static () => ServiceHooks.ShowBannerAd("gallery")),
        ["native-ad"] = static _ => IdiomScreen(Config.kAdVerison, 12680, static _ => ServiceHooks.ShowNativeAd("gallery")),
        ["splash-ad"] = static _ =>
        {
            Loading();
            Economy(static () => HouseAds.PlaySplash(static () => { }));
        },
    };

    // What the reference server answers for a player who has made a few withdrawals.
    private const string CashInfo = """{"code":0,"money":4650,"receiveMoneyDaily":{"1":1,"2":1},"receiveMoneyAll":"{\"1\":1,\"2\":4,\"3\":1}"}""";

    private const string Records = """
        {"code":0,"list":[
          {"createTime":"2024-03-04 11:52:07","amount":"20元","cashStatus":1,"checkCutDown":52340},
          {"createTime":"2024-03-04 09:15:40","amount":"5元","cashStatus":2,"checkCutDown":0},
          {"createTime":"2024-03-03 21:03:18","amount":"5元","cashStatus":2},
          {"createTime":"2024-03-02 19:44:51","amount":"5元","cashStatus":2},
          {"createTime":"2024-03-01 08:30:02","amount":"5元","cashStatus":2},
          {"createTime":"2024-02-29 12:10:36","amount":"0.3元","cashStatus":2}
        ]}
        """;

    // Sorted in place rather than by LINQ's ordering: this is read by the launcher's option table at every start, and
    // the ordering's vectorised helpers are compiled on first use, a millisecond or two before the window is made.
    public static IEnumerable<string> Names
    {
        get
        {
            var names = _entries.Keys.ToArray();
            Array.Sort(names, StringComparer.Ordinal);
            return names;
        }
    }

    // What the window's drawing holds, for the level run's memory lines.
    private static Func<string> _describeDrawingMemory = static () => "";

    public static bool Has(string name) => _entries.ContainsKey(name);

    public static void Build(string name, HostServices services)
    {
        UResources.Init();
        foreach (var tag in new[] { "ui", "idiom" })
        {
            if (UResources.LoadFromAB<SpriteAtlas>(SpriteUtility.SpriteRes + tag) is { } atlas)
            {
                SpriteAtlasManager.Register(atlas);
            }
        }

        _describeDrawingMemory = services.DescribeDrawingMemory;
        _entries[name](services);
    }

    /// <summary>A paper backdrop, the start scene's notice layer, and <paramref name="show"/> once the layer has begun.</summary>
    private static void Notices(Action show)
    {
        Backdrop();
        var scene = Path.Combine(GameServices.ShippedAssetsFolder, UResources.kResourcesFolder, UResources.kScenesFolder, "Start" + SceneFiles.Suffix);
        var layer = SceneFiles.Read(File.ReadAllText(scene), "Start").First(t => t.Name == "NoticeRoot");
        layer.Instantiate().Name = layer.Name;
        new UiNode("GalleryDriver").AddComponent<FirstTick>().Action = show;
    }

    /// <summary>
    /// The game scene's view stack with the idiom view as a player finds it in a client mode, level 12 of idiom 1
    /// stored; <paramref name="then"/> runs on the view once it has begun.
    /// </summary>
    private static void IdiomScreen(int clientVersion, int money, Action<IdiomView>? then)
    {
        var user = UserInfoManager.instance;
        user.clientVersion = clientVersion;
        user.money = money;
        GameServices.Preferences.SetInt(PrefsConfig.kCurLevel, 12);
        GameServices.Preferences.SetInt(PrefsConfig.kCurTplId, 1);
        var scene = Path.Combine(GameServices.ShippedAssetsFolder, UResources.kResourcesFolder, UResources.kScenesFolder, "Game" + SceneFiles.Suffix);
        foreach (var root in SceneFiles.Read(File.ReadAllText(scene), "Game"))
        {
            root.Instantiate().Name = root.Name;
        }

        if (then != null)
        {
            new UiNode("GalleryDriver").AddComponent<FirstTick>().Action = () => then((IdiomView)ViewManager.instance!.GetView(ViewType.IdiomView)!);
        }
    }

    /// <summary>
    /// A level result view in a client mode over the paper backdrop, with the game scene's view stack and notice layer:
    /// a balance of 1234 coins and the server's default cash tiers, so the missing-coins line has a tier to name.
    /// </summary>
    private static void Result(int clientVersion, ViewType view, params object?[] args) => Result(clientVersion, view, null, args);

    /// <summary>
    /// A result view as the drop leaves it: level 12 of the shipped idiom <paramref name="idiomId"/> played first, with
    /// the start panel under a success and the level under a fail.
    /// </summary>
    private static void Played(int clientVersion, ViewType view, int idiomId)
    {
        GameServices.Preferences.SetInt(PrefsConfig.kCurLevel, 12);
        GameServices.Preferences.SetInt(PrefsConfig.kCurTplId, idiomId);
        Result(clientVersion, view, () =>
        {
            if (ViewManager.instance?.GetView(ViewType.IdiomView) is not IdiomView level)
            {
                return;
            }

            level.StartLevel();
            if (view == ViewType.SuccessView)
            {
                level.InitView();
            }
        });
    }

    private static void Result(int clientVersion, ViewType view, Action? first, params object?[] args)
    {
        var user = UserInfoManager.instance;
        user.clientVersion = clientVersion;
        user.money = 1234;
        user.redPacketSysList.AddRange([
            new RedPacketSys { id = 1, cashName = "0.3元", needMoney = 3000 },
            new RedPacketSys { id = 2, cashName = "5元", needMoney = 50000 },
            new RedPacketSys { id = 3, cashName = "20元", needMoney = 200000 },
        ]);
        Notices(() =>
        {
            first?.Invoke();
            ViewManager.instance?.ShowView(view, args);
        });
        GameCanvas();
    }

    /// <summary>
    /// An economy view in advert mode over the backdrop, in the game scene's view stack: the server's tiers, a share link,
    /// and the request queue paused, so the views' answers come from the canned texts above, through their own handlers.
    /// </summary>
    private static void Economy(Action show)
    {
        var user = UserInfoManager.instance;
        user.clientVersion = Config.kAdVerison;
        user.token = "gallery";
        user.money = 4650;
        user.shareUrl = "https://example.invalid/share?uid=10086";
        user.redPacketSysList.AddRange([
            new RedPacketSys { id = 1, cashName = "0.3元", allCount = 1, dailyCount = 1, needMoney = 3000 },
            new RedPacketSys { id = 2, cashName = "5元", allCount = 10, dailyCount = 2, needMoney = 50000 },
            new RedPacketSys { id = 3, cashName = "20元", allCount = 5, dailyCount = 1, needMoney = 200000, isCheck = true },
            new RedPacketSys { id = 4, cashName = "50元", allCount = 2, dailyCount = 1, needMoney = 500000, isCheck = true },
        ]);
        Notices(() =>
        {
            ProtocolManager.instance.Pause();
            show();
        });
        GameCanvas();
    }

    /// <summary>The game scene's view stack.</summary>
    private static void GameCanvas()
    {
        var scene = Path.Combine(GameServices.ShippedAssetsFolder, UResources.kResourcesFolder, UResources.kScenesFolder, "Game" + SceneFiles.Suffix);
        var canvas = SceneFiles.Read(File.ReadAllText(scene), "Game").First(t => t.Name == "Canvas");
        canvas.Instantiate().Name = canvas.Name;
    }

    /// <summary>The saving pot in advert mode: 80 coins put in today and <paramref name="usableNum"/> to collect.</summary>
    private static void Bank(int usableNum, int collectStatus)
    {
        var user = UserInfoManager.instance;
        user.todayCollect = 80;
        user.usableNum = usableNum;
        user.collectStatus = collectStatus;
        Result(Config.kAdVerison, ViewType.BankView);
    }

    /// <summary>
    /// The turntable with three spins left; given <paramref name="turnedSeconds"/>, a spin to a 1200-coin prize (its
    /// draw made, two spins left) has run that long (delay included) and stands still there.
    /// </summary>
    private static void Turntable(float? turnedSeconds)
    {
        UserInfoManager.instance.turntableNum = turnedSeconds is null ? 3 : 2;
        Result(Config.kAdVerison, ViewType.TurntableView);
        if (turnedSeconds is not { } seconds)
        {
            return;
        }

        new UiNode("GalleryTurn").AddComponent<TurnFor>().Seconds = seconds;
    }

    /// <summary>The loading screen as the root component makes it, held at 60 % of a switch.</summary>
    private static void Loading()
    {
        LoadingUIRoot.sShowTextIndex = 1;
        var root = UResources.InstantiateFromAB(Client.kLoadingViewPath);
        if (root != null)
        {
            root.WorldPosition = new Vector3(-10000, 0, 0);
        }

        MessageManager.Dispatch(MsgType.LoadingMsg.StarLoading, MessageManager.NoArgs);
        MessageManager.Dispatch(MsgType.LoadingMsg.UpdateProcess, [0.6f]);
    }

    private static T Show<T>(ViewType type)
        where T : ViewBase
    {
        ViewManager.instance!.ShowView(type, MessageManager.NoArgs);
        return (T)ViewManager.instance.GetView(type)!;
    }

    /// <summary>The cash view with the answer above and the 5元 tier selected.</summary>
    private static void ShowCash()
    {
        var cash = Show<CashView>(ViewType.CashView);
        cash.GetUserCashInfoResultHander(string.Empty, CashInfo, new ProtocolBase());
        cash.ClickCashItem([cash.m_CashItems[1]]);
    }

    /// <summary>What a player sees behind the notices: paper, the logo and the title.</summary>
    private static void Backdrop()
    {
        var root = new UiNode("Backdrop") { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };
        root.AddComponent<Image>().Color = new Color32(0xFF, 0xF6, 0xE5, 0xFF);
        var logo = new UiNode("Logo");
        logo.SetParent(root, false);
        logo.SizeDelta = new Vector2(400, 400);
        logo.AnchoredPosition = new Vector2(0, 300);
        SpriteUtility.LoadSprite(logo.AddComponent<Image>(), "ui|logo");
        var title = new UiNode("Title");
        title.SetParent(root, false);
        title.SizeDelta = new Vector2(600, 80);
        title.AnchoredPosition = new Vector2(0, -420);
        var text = title.AddComponent<UiText>();
        text.Value = "第 12 关";
        text.FontSize = 44;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = new Color32(0x3B, 0x2A, 0x20, 0xFF);
    }

    /// <summary>
    /// A hundred levels in a row, a new idiom drawn every <see cref="FramesPerLevel"/> frames as the next button
    /// does; logs the process's resident memory once the first and the hundredth level have been drawn.
    /// </summary>
    /// <summary>
    /// The level with its first answer circling as a drag would move it, so every frame is drawn: the frame benchmark's
    /// steady frame while something moves.
    /// </summary>
    private sealed class CirclingAnswer : Component
    {
        public UiNode? Answer;
        private Vector3 _home;
        private bool _started;

        protected override void Tick()
        {
            if (Answer == null)
            {
                return;
            }

            if (!_started)
            {
                _started = true;
                _home = Answer.LocalPosition;
            }

            var angle = Time.ScaledTime * 2f;
            Answer.LocalPosition = _home + new Vector3(MathF.Cos(angle) * 60f, MathF.Sin(angle) * 60f, 0f);
        }
    }

    private sealed class LevelRun : Component
    {
        private const int FramesPerLevel = 10;
        private const int Levels = 100;
        private int _frame;
        private int _level;
        private long _firstResident;

        protected override void Tick()
        {
            if (_frame++ % FramesPerLevel != 0)
            {
                return;
            }

            if (_level == 1 || _level == Levels)
            {
                var resident = Environment.WorkingSet;
                _firstResident = _level == 1 ? resident : _firstResident;
                Engine.Diagnostics.Log.Info(string.Create(
                    System.Globalization.CultureInfo.InvariantCulture,
                    $"level run: level {_level} drawn, resident {resident / 1048576.0:F1} MiB ({(double)resident / _firstResident:F3} x level 1), managed heap {GC.GetTotalMemory(false) / 1048576.0:F1} MiB, committed {GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:F1} MiB; {_describeDrawingMemory()}"));
                if (Environment.GetEnvironmentVariable("CHENGYUQUIZ_LEVEL_RUN_SMAPS") is { Length: > 0 } folder)
                {
                    File.Copy("/proc/self/smaps", Path.Combine(folder, $"level-{_level}.smaps"), overwrite: true);
                }
            }

            if (_level == Levels)
            {
                Enabled = false;
                ServiceHooks.QuitApplication();
                return;
            }

            _level++;
            MessageManager.Dispatch(MsgType.MainViewMsg.kRestartLevel, MessageManager.NoArgs);
        }
    }

    /// <summary>Starts a spin on the shown turntable, lets it run for its seconds and then stops game time.</summary>
    private sealed class TurnFor : Component
    {
        public float Seconds;
        private float _elapsed = -1f;

        protected override void Tick()
        {
            if (ViewManager.instance?.GetView(ViewType.TurntableView) is not TurntableView view)
            {
                return;
            }

            if (_elapsed < 0f)
            {
                view.m_AddMoney = 1200;
                view.RotPointer(55f, TurntableView.kTurnSeconds);
                _elapsed = 0f;
                return;
            }

            _elapsed += Time.DeltaTime;
            if (_elapsed >= Seconds)
            {
                Time.TimeScale = 0f;
                Enabled = false;
            }
        }
    }

    /// <summary>Runs its action at its first frame, after every component of the first frame has begun.</summary>
    private sealed class FirstTick : Component
    {
        public Action? Action;

        protected override void Tick()
        {
            Action?.Invoke();
            Action = null;
            Enabled = false;
        }
    }
}
