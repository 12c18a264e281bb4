/*
 * Holds a table of what scripts may use against what the booted Lua runtime really exposes. Each
 * row is one theory case: Grants splits its text into members, Target supplies a live object, and
 * Runs executes short Lua chunks that either succeed or raise. Reflection then lists the type's
 * other public members, which must be out of reach. A change to what is bound for scripts
 * therefore needs the same change in the row, or the case for that class fails.
 */
using System.Reflection;
using Orvanta.Engine;
using Orvanta.Engine.Resources;
using Orvanta.Host.Bridges;
using Orvanta.Host.Core;
using Orvanta.Host.Net;
using Orvanta.Host.Resources;
using Orvanta.Host.Services;
using Slots;
using Orvanta.Scripting;

namespace Orvanta.Host.Tests.Core;

/// <summary>The whole surface scripts rely on, class by class: every granted member is there
/// under its name with its access, and nothing the class declares beyond it is reachable.</summary>
public sealed class ScriptSurfaceTests : HostFixture
{
    // m: a method; r: read only; rw: read and write; c: a fixed number
    private static readonly (string Path, Type Type, string Grants)[] s_surface =
    [
        ("View", typeof(View), "m OnMessage"),
        ("Base", typeof(Base), ""),
        ("Manager", typeof(Manager), ""),
        ("Varnex.AppConst", typeof(AppConst),
            "r AppName LuaTempDir AppPrefix ExtName AssetDir WebUrl FrameworkRoot; rw UserId ServerPort ServerAddress luaBundleList; " +
            "c DebugMode UpdateMode LuaByteMode LuaBundleMode TimerInterval GameFrameRate"),
        ("Varnex.Util", typeof(Util),
            "m Int Float Long Random Uid GetTime Child Peer md5 ClearChild GetFileText Log LogWarning LogError " +
            "md5file GetRelativePath AppContentPath CheckRuntimeFile CheckEnvironment CallMethod ClearMemory; r NetAvailable IsWifi DataPath"),
        ("HostSpecial", typeof(HostSpecial),
            "m ResteParticalShader ResetImageShader ResetGOShader SaveGame LoadGame SetRectSize SetText getCardIds GetRandomArray getSprites; " +
            "rw BtInterval curInterval AdsManager ShareManager StatisticManager ResList"),
        ("SlotSprites", typeof(SlotSprites), "rw mSprite"),
        ("SetSlotsPosition", typeof(SetSlotsPosition), "m ResetContent RunGame StopGame SlamStop; rw mScroll loopScrollRect mSprit Size gezi initPos endPos"),
        ("DrawPicture", typeof(DrawPicture),
            "m ChangeColourAtPoint ColourBetween MarkPixelsToColour MarkPixelToChange ApplyMarkedPixelChanges ColourPixels ResetPixel PaintedBlocks PaintBlocks; " +
            "rw DrawCam ClearRatio Pen_Colour Pen_Width Drawing_Layers"),
        ("Varnex.LuaHelper", typeof(LuaHelper),
            "m GetType GetPanelManager GetResManager GetNetManager GetSoundManager OnCallLuaFunc OnJsonCallFunc"),
        ("Varnex.LuaBehaviour", typeof(LuaBehaviour), "m AddClick AddEndEdit RemoveClick ClearClick"),
        ("Varnex.LuaManager", typeof(LuaManager), "m InitStart DoFile SafeStr CallFunction LuaGC Close"),
        ("Varnex.TimerManager", typeof(TimerManager),
            "m StartTimer StopTimer AddTimerEvent RemoveTimerEvent StopTimerEvent ResumeTimerEvent; rw Interval"),
        ("Varnex.GameManager", typeof(GameManager), "m CheckExtractResource OnResourceInited"),
        ("Varnex.ThreadManager", typeof(ThreadManager), "m AddEvent"),
        ("Varnex.ResourceManager", typeof(ResourceManager),
            "m Initialize LoadPrefab LoadSprite LoadAudioClip LoadTexture LoadTextures UnloadAssetBundle"),
        ("Varnex.PanelManager", typeof(PanelManager), "m CreatePanel ClosePanel"),
        ("Varnex.SoundManager", typeof(SoundManager),
            "m LoadAudioClip OpenBGM OpenSE CanPlayBGM CanPlaySoundEffect PlayBGM PlaySE PlayBacksound Play"),
        // the game server the host was started with is read as well
        // a panel's list: the recycling view as its cells' owner scripts drive it
        ("LoopScroll", typeof(LoopScroll),
            "rw totalCount normalizedPosition verticalNormalizedPosition horizontalNormalizedPosition velocity; " +
            "r ItemTypeStart ItemTypeEnd content; m RefillCells RefillCellsFromEnd RefreshCells ClearCells SrollToCell StopMovement"),
        ("SlotsWheel", typeof(SlotsWheel), ""),
        ("Varnex.NetManager", typeof(NetManager), "m OnInit Unload HttpGet HttpPost; r GameServerAddress GameServerPort"),
        // engine types scripts drive directly
        ("Application", typeof(Application),
            "r Platform IsPlaying IsMobilePlatform IsFocused InBackground PersistentDataPath InternetReachability; rw TargetFrameRate; m Quit"),
        ("Resources", typeof(BuiltinResources), "m Load"),
        ("Tweens", typeof(Tweens), "m MoveLocal MoveLocalX MoveLocalY Sequence"),
        ("Tween", typeof(Tween), "m OnComplete SetDelay Kill; r IsActive IsComplete Elapsed Duration Delay"),
        ("Sequence", typeof(Sequence),
            "m Append Join Insert AppendInterval PrependInterval AppendCallback InsertCallback SetLoops SetDelay OnComplete Kill; " +
            "r Duration Delay Loops CompletedLoops Elapsed IsActive IsComplete"),
        ("AnimationClip", typeof(AnimationClip), "m AddKey; r Length; rw WrapMode"),
        ("Animation", typeof(Animation),
            "m AddClip GetClip Play Stop IsPlayingClip; rw Clip PlayAutomatically Speed; r IsPlaying CurrentClip Time ClipCount"),
        ("Animator", typeof(Animator),
            "m AddState AddTransition Play IsInState SetTrigger ResetTrigger SetBool GetBool SetFloat GetFloat SetInteger GetInteger; " +
            "rw Speed DefaultState; r CurrentState StateTime NormalizedTime"),
        ("ParticleSystem", typeof(ParticleSystem),
            "m Play Stop Clear Emit; rw EmissionRate StartLifetime StartSpeed StartSize StartColor MaxParticles Loop Duration PlayOnAwake; " +
            "r IsPlaying ParticleCount"),
        ("ParticleSystemRenderer", typeof(ParticleSystemRenderer), "rw TrailMaterial"),
        ("AdsManager", typeof(AdsManager),
            "m InitADUnit CheckIsInitialized RequestBanner ShowOrHideBanner DestroyBanner RequestInterstitialAds ShowInterstitialAds " +
            "RequestRewardVideo ShowRewardVideo OnSdkInitializedEvent OnAdLoadedEvent OnInterstitialLoadedEvent OnInterstitialFailedEvent " +
            "OnInterstitialDismissedEvent OnInterstitialExpiredEvent OnInterstitialShownEvent OnInterstitialClickedEvent " +
            "OnRewardedVideoLoadedEvent OnRewardedVideoFailedEvent OnRewardedVideoFailedToPlayEvent OnRewardedVideoShownEvent " +
            "OnRewardedVideoClickedEvent OnRewardedVideoExpiredEvent OnRewardedVideoClosedEvent OnRewardedVideoLeavingApplicationEvent " +
            "OnRewardedVideoReceivedRewardEvent"),
        ("ShareManager", typeof(ShareManager),
            "m FacebookLogin FBLogin FBShare FBShareLink GetMyInfo GetFBFriendInGame GetFBFriendInvitable FBGetAPPLinkUrl GetPlayerIcon SetPlayerIcon FBLogOut"),
        // the callback types: made from a script function, callable as that function
        ("ShareManager.OnFBLoginSucced", typeof(ShareManager.OnFBLoginSucced), "m Invoke"),
        ("ShareManager.OnFBLoginFaild", typeof(ShareManager.OnFBLoginFaild), "m Invoke"),
        ("ShareManager.OnFBShareLinkSucced", typeof(ShareManager.OnFBShareLinkSucced), "m Invoke"),
        ("ShareManager.OnFBShareLinkFaild", typeof(ShareManager.OnFBShareLinkFaild), "m Invoke"),
        ("ShareManager.OnGotFBMyInfo", typeof(ShareManager.OnGotFBMyInfo), "m Invoke"),
        ("ShareManager.OnGotFBFriendInGame", typeof(ShareManager.OnGotFBFriendInGame), "m Invoke"),
        ("Varnex.TimerInfo", typeof(TimerInfo), "rw tick stop delete className; r target"),
        ("Varnex.ThreadEvent", typeof(ThreadEvent), "rw Key evParams"),
        ("Varnex.NotiData", typeof(NotiData), "r evName evParam"),
        ("AccessToken", typeof(Orvanta.Platform.Social.AccessToken), "r TokenString UserId"),
        ("StatisticManager", typeof(StatisticManager),
            "m SetEvent FireBaseEvent GAEvent GABussinessEvent GABussinessGoogleEvent GALevelEvent; rw m_IsCheckFireBase"),
    ];

    /// <summary>
    /// Only the path is handed over and the test finds the row again by it, so paths must be unique
    /// in the table.
    /// </summary>
    public static TheoryData<string> Classes() => [.. s_surface.Select(c => c.Path)];

    /// <summary>
    /// xUnit constructs the class anew for each case, so every row is probed in a freshly booted
    /// host and objects made for one row do not serve another.
    /// </summary>
    public ScriptSurfaceTests() => Boot();

    /// <summary>
    /// Groups are separated by semicolons, and the first word of a group is the kind for all names
    /// after it: "r Length; rw WrapMode" gives (r, Length) and (rw, WrapMode). An empty text gives
    /// no pairs, so for such a row only the check for members that must stay hidden has work to do.
    /// </summary>
    private static IEnumerable<(string Kind, string Member)> Grants(string grants) =>
        grants.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .SelectMany(group =>
            {
                var words = group.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return words.Skip(1).Select(member => (words[0], member));
            });

    /// <summary>An instance for the members scripts use through one; static members answer on the class.</summary>
    private object Target(Type type)
    {
        // The result is either an instance, which chunks see as `it`, or the Type itself, which
        // tells the test to probe the class path only. Types that need special preparation come
        // first, since the general component branch near the end would otherwise take them.
        if (type == typeof(SlotSprites))
            return new GameObject("sprites").AddComponent<SlotSprites>();
        if (type == typeof(SetSlotsPosition))
            return new GameObject("reel").AddComponent<SetSlotsPosition>();
        // Serves the LoopScroll row and the SlotsWheel row alike: both get a SlotsWheel, through
        // which the inherited list members are reached.
        if (typeof(LoopScroll).IsAssignableFrom(type))
            return new GameObject("list", rect: true).AddComponent<SlotsWheel>();
        if (type == typeof(DrawPicture))
        {
            // The renderer and its 4 by 4 texture go on first, so a sprite is already in place
            // when DrawPicture is added.
            var canvas = new GameObject("canvas");
            canvas.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(new Texture2D(4, 4));
            return canvas.AddComponent<DrawPicture>();
        }
        if (type == typeof(ShareManager))
            return new GameObject("share").AddComponent<ShareManager>();
        if (type == typeof(Orvanta.Platform.Social.AccessToken))
            return new Orvanta.Platform.Social.AccessToken("token", "10001", DateTimeOffset.UtcNow, ["public_profile"]);
        // A callback object is made the way a script makes one, by calling its class with a
        // function. The path comes from the row with this type, so a delegate type may stand in
        // the table only once.
        if (typeof(Delegate).IsAssignableFrom(type))
            return Lua.SafeStr("return " + s_surface.Single(c => c.Type == type).Path + "(function() end)")[0]!;
        if (type == typeof(TimerInfo))
            return new TimerInfo("probe", new GameObject("timed"));
        if (type == typeof(ThreadEvent))
            return new ThreadEvent { Key = "probe", evParams = ["a"] };
        if (type == typeof(NotiData))
            return new NotiData("probe", "param");
        // Added by hand before the manager branch below, where a manager the host does not hold
        // would come back as its bare Type and have no instance to probe.
        if (type == typeof(TimerManager))
            return AppFacade.Instance.AddManager<TimerManager>(ManagerName.Timer);
        if (type == typeof(AnimationClip))
            return new AnimationClip("probe");
        // Sequences and tweens are taken from the current world, so a booted host is needed here.
        if (type == typeof(Sequence))
            return World.Current!.Tweens.Sequence();
        if (type == typeof(Tween))
            return World.Current!.Tweens.MoveLocalX(new GameObject("tweened").Transform, 1f, 1f);
        // Other components are simply put on a new object. Managers are excluded, as a second one
        // beside the host's own would not be the one scripts get; they are matched by exact type
        // on the host object. What is neither component nor manager falls through to its Type.
        if (typeof(Component).IsAssignableFrom(type) && !typeof(Manager).IsAssignableFrom(type))
            return new GameObject("probe").AddComponent(type);
        // the boot managers, as scripts get them from the helpers
        return typeof(Manager).IsAssignableFrom(type)
            ? HostObject.GetComponents<Manager>().SingleOrDefault(m => m.GetType() == type) ?? (object)type
            : type;
    }

    /// <summary>
    /// Wraps the chunk as the body of a global Lua function and calls it with the target as `it`.
    /// True means it ran to the end, false that it raised a Lua error, which the callers read as a
    /// refusal.
    /// </summary>
    private bool Runs(string chunk, object target)
    {
        // Defined outside the try on purpose: a chunk that does not parse throws here and fails
        // the test, where inside it would pass for a refused access.
        Lua.SafeStr("function probe(it) " + chunk + " end");
        try
        {
            Lua.CallFunction("probe", target);
            return true;
        }
        catch (LuaScriptException)
        {
            // Only Lua errors count as a refusal; any other exception leaves the method and fails
            // the test.
            return false;
        }
    }

    /// <summary>
    /// FlattenHierarchy brings in public statics inherited from base classes; without it they would
    /// be taken for instance members and looked up on the object.
    /// </summary>
    private static bool IsStatic(Type type, string member) =>
        type.GetMember(member, BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy).Length > 0;

    /// <summary>Call paths are compiled when scripts first use them, so a member whose call cannot
    /// be built would otherwise show only when some script reaches it.</summary>
    [Fact]
    public void EveryGrantedMemberCompiles() => Lua.Runtime!.Binder.CompileAll();

    [Theory]
    [MemberData(nameof(Classes))]
    public void EveryGrantedMemberIsReachableWithItsAccessAndNothingElse(string path)
    {
        var (_, type, grants) = s_surface.Single(c => c.Path == path);
        // Shows that the whole dotted path resolves to a class table before any member is tried.
        Assert.Equal("table", Lua.SafeStr("return type(" + path + ")")[0]);
        var target = Target(type);
        // Collects the names of the row, so that the second half of the test can tell which
        // declared members were left out of it.
        var granted = new HashSet<string>();
        foreach (var (kind, member) in Grants(grants))
        {
            granted.Add(member);
            // instance members are checked on a live object, static ones on the class
            var at = (target is Type || IsStatic(type, member) ? path : "it") + "." + member;
            // For AnimationClip, `at` is "it.AddKey" or "it.Length", while a static such as
            // Varnex.Util.Int is probed as "Varnex.Util.Int".
            switch (kind)
            {
                case "m":
                    // Methods are looked up on the class even when they belong to instances,
                    // because scripts may also call them as Class.Method(object, ...). The next
                    // check repeats this on the object, or on the class again for a static.
                    Assert.True(Runs("assert(type(" + path + "." + member + ") == 'function')", target), path + "." + member + " is a function");
                    Assert.True(Runs("assert(type(" + at + ") == 'function')", target), at + " is a function");
                    break;
                case "c":
                    // math.type tells integers from floats, so a constant that reached Lua as 1.0
                    // would fail here.
                    Assert.True(Runs("assert(math.type(" + at + ") == 'integer')", target), at + " is a number");
                    Assert.False(Runs(at + " = " + at, target), at + " is fixed");
                    break;
                case "r":
                    Assert.True(Runs("local v = " + at, target), at + " reads");
                    // The member is assigned its own value. The read has just succeeded, so an
                    // error now can come only from the write.
                    Assert.False(Runs(at + " = " + at, target), at + " refuses a write");
                    break;
                case "rw":
                    Assert.True(Runs("local v = " + at, target), at + " reads");
                    // Writing back the value just read fits the member's type whatever it is, so
                    // no sample value per member is needed.
                    Assert.True(Runs(at + " = " + at, target), at + " takes a write");
                    break;
            }
        }

        // DeclaredOnly keeps inherited members out of this check. Dropping special names removes
        // property accessors, so a property is judged once under its own name, and the type filter
        // leaves out constructors, events and nested types. Overloads share a name and fold into
        // one entry.
        var declared = type.GetMembers(BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(m => m is MethodInfo { IsSpecialName: false } or PropertyInfo or FieldInfo)
            .Select(m => m.Name)
            .Where(name => !granted.Contains(name))
            .Distinct();
        foreach (var name in declared)
        {
            // A member could show on the class or on the object, so both are tried when there is
            // an object. Reading nil passes, and so does a read that raises; only a read that
            // yields a value fails. An ungranted method, for instance, would come back as a
            // function, fail the nil test and then read without error, which makes both halves
            // false.
            foreach (var on in target is Type ? [path] : new[] { path, "it" })
                Assert.True(Runs("assert(" + on + "." + name + " == nil)", target) || !Runs("local v = " + on + "." + name, target),
                    on + "." + name + " of " + path + " is not for scripts");
        }
    }
}
