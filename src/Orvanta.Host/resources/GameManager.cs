using Orvanta.Engine;
using Orvanta.Host.Core;
using Orvanta.Host.Services;

namespace Orvanta.Host.Resources;

/// <summary>Brings the cache up to date and starts the game scripts: first-run extraction of the
/// packed resources, the remote update on every start, then the bundle manifest and the scripts'
/// entry points. Afterwards it forwards every frame, fixed step and return from the background.</summary>
public sealed partial class GameManager : Manager
{
    /// <summary>Set once "Game" "OnInitOK" has returned; gates the per-frame forwarding.</summary>
    public static bool initialize
    {
        get => ResourceState.Current.Initialized;
        set => ResourceState.Current.Initialized = value;
    }

    private readonly Lock m_downloadLock = new();
    private readonly List<string> downloadFiles = [];
    private readonly List<string> m_failedFiles = [];

    private Loading? loading;

    protected override void Awake()
    {
        GameObject.DontDestroyOnLoad(GameObject);
        loading = new Loading(Init);
        StartTask(loading.ShowLoading());
    }

    private void Init()
    {
        CheckExtractResource();
        // a desktop screen has no sleep timer to hold off
        World.Current!.Time.TargetFrameRate = AppConst.GameFrameRate;
    }

    /// <summary>Extracts the packed resources when the cache is incomplete, then (always) updates.</summary>
    public void CheckExtractResource()
    {
        try
        {
            CacheSwitch.Recover();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("the cache folders could not be put in order: " + e.Message);
        }
        var dataPath = Util.DataPath;
        var complete = Directory.Exists(dataPath)
            && Directory.Exists(dataPath + "lua/")
            && File.Exists(dataPath + "files.txt");
        Log.Info("Util.DataPath  " + dataPath);
        Log.Info("Util.AppContentPath  " + Util.AppContentPath());
        loading?.SetDes("Unzip Resource");
        if (complete)
        {
            loading?.SetProgress(1);
            StartTask(OnUpdateResource());
        }
        else
        {
            loading?.SetProgress(0);
            StartTask(OnExtractResource());
        }
    }

    /// <summary>Stage 3: the bundle manifest, then the scripts in their fixed order.</summary>
    public void OnResourceInited()
    {
        var resources = ResManager ?? throw new InvalidOperationException("no ResourceManager is registered");
        resources.Initialize(AppConst.AssetDir, () =>
        {
            Log.Info("Initialize OK!!!");
            var lua = LuaManager ?? throw new InvalidOperationException("no LuaManager is registered");
            lua.InitStart();
            lua.DoFile("Logic/Game");
            lua.DoFile("Logic/Network");
            Util.CallMethod("Network", "Start");
            Util.CallMethod("Game", "OnInitOK");
            initialize = true;
        });
    }

    // the game's first second: its lobby open, its first answers in
    private const int StartFrames = 30;
    private int m_framesRun;

    protected override void Update()
    {
        if (!initialize)
            return;
        LuaManager?.Runtime?.Call("Game.Update", (double)Time.DeltaTime);
        if (m_framesRun < StartFrames && ++m_framesRun == StartFrames)
            LuaManager?.KeepStartBindings();
    }

    protected override void FixedUpdate()
    {
        if (initialize)
            LuaManager?.Runtime?.Call("Game.FixedUpdate");
    }

    protected override void OnFocus(bool hasFocus)
    {
        if (!hasFocus)
            Log.Info("离开游戏 激活推送");
    }

    protected override void OnBackground(bool paused)
    {
        if (paused)
        {
            Log.Info("进入后台");
            return;
        }
        Log.Info("进入前台");
        if (initialize)
            Util.CallMethod("Game", "BackFront");
    }

    protected override void OnDestroy()
    {
        // a host booted later in this process starts uninitialised
        initialize = false;
        var lua = LuaManager;
        try
        {
            // the script host may already be gone when the whole host object goes at once
            if (NetManager is not null && lua?.Runtime is not null)
                Util.CallMethod("Network", "Unload");
        }
        finally
        {
            lua?.Close();
            Log.Info("~GameManager was destroyed");
        }
    }
}
