using FishTable.Json;

namespace FishTable.Rules;

/// <summary>
/// The process-wide game tuning: stakes, guns, fish, boxes, timings and item costs, plus values that
/// only travel with the configuration. Every value starts at its default; any configuration object
/// applied later (<see cref="ParseJson"/>) replaces the values whose keys it carries.
/// </summary>
/// <remarks>
/// Threads. Configurations are applied on the main thread while the in-process table server reads
/// these values on its own thread. The rule: <see cref="ParseJson"/>, <see cref="ToJson"/>,
/// <see cref="ToJsonString"/> and <see cref="ResetToDefaults"/> hold <see cref="SyncRoot"/> while they
/// work, and any other thread that reads <c>Config</c> holds <see cref="SyncRoot"/> for the whole of
/// each pass over its worlds. Such a reader never sees half of a configuration, nor a map, list or
/// record changing under it. The main thread, being the only writer, reads without the lock.
/// Maps, lists, seat positions and fish records are updated in place (never replaced), so a reference
/// held across passes keeps seeing the current values; the per-table arrays are replaced whole, so
/// read them through <c>Config</c> each time rather than keeping them.
/// </remarks>
public static partial class Config
{
    /// <summary>Held while a configuration is applied or written, and by other threads for each pass that reads <c>Config</c>.</summary>
    public static readonly object SyncRoot = new();

    // Tables and stakes.
    public static long[] TableStartingBlinds = [];
    public static int[] TableBulletValueRate = [];
    public static int[] TableSoloCashIn = [];
    public static int[] TableSoloVirtualCash = [];
    public static float SOLO_DURATION;

    // Guns and shooting.
    public static readonly Dictionary<BulletType, int> TypeToValue = new();
    public static readonly Dictionary<BulletType, int> TypeToPower = new();
    public static readonly Dictionary<BulletType, int> TypeToJpCheckCount = new();
    public static float FIRE_RATE;
    public static float GUN_LENGTH;
    public static readonly Vector[] playerPos = [new(), new(), new(), new()];
    public static float BulletSpeed;
    public static float BulletRadius;
    public static int MAX_BOUND_TIME;
    public static float NUMBER_OF_BULLETS;
    public static float SnipeCoolDownS;
    public static float SnipeDurationS;
    public static int SnipeCost;
    public static float FastFireCoolDownS;
    public static float FastFireDuration;
    public static int FastFireCost;
    public static float PowerUpDurationS;
    public static float PowerUpIntervalS;

    // Fish.
    public static readonly Dictionary<FishType, FishPhysicalInfo> FishPhysicalData = BuildFishRecords();
    public static float NUMBER_OF_OBJECTS;
    public static float MinScale;
    public static float MaxScale;
    public static float MaxFillScale;
    public static float TURN_TIME;
    public static float TURN_ANGLE_RAD;
    public static float JUMP_TURN_ANGLE_RAD;
    public static float MIN_SPEED;
    public static float MAX_VARY_SPEED;
    public static float MIN_SPEED_2;
    public static float MAX_JUMP_SPEED;
    public static float MAX_JUMP_SPEED_2;
    public static float JUMP_ACCELERATION_OCTOPUS;
    public static float JUMP_DECCELERATION_OCTOPUS;
    public static float JUMP_ACCELERATION_CUTTLE;
    public static float JUMP_DECCELERATION_CUTTLE;
    public static float JUMP_ACCELERATION_SEA_TURTLE;
    public static float JUMP_DECCELERATION_SEA_TURTLE;
    public static float MAX_SHADOW_SPEED_2;
    public static float TELEPORT_SHADOW_SPEED_2;
    public static readonly List<float> GOLDEN_FROG_WIN_RATE = new();
    public static readonly List<float> GOLDEN_FROG_WIN_MULTIPLE = new();

    // Boxes (X, Y, W, H), centred on the origin by default.
    public static float ScreenX;
    public static float ScreenY;
    public static float ScreenW;
    public static float ScreenH;
    public static float WorldX;
    public static float WorldY;
    public static float WorldW;
    public static float WorldH;
    public static float OutWorldX;
    public static float OutWorldY;
    public static float OutWorldW;
    public static float OutWorldH;
    public static float SpawnX;
    public static float SpawnY;
    public static float SpawnW;
    public static float SpawnH;

    // Table timing.
    public static float PLAYING_WAVE_DURATION;
    public static float WAITING_WAVE_DURATION;
    public static float MaxIdleTimeS;
    public static int SERVER_UPDATE_MS;
    public static int TimeBetweenVideoAdsMs0;
    public static int TimeBetweenVideoAdsMs1;

    // State.
    public static bool IsMaintain;
    public static bool ConfigLoaded;

    /// <summary>Raised after every configuration update, outside the lock.</summary>
    public static event Action? OnConfigChange;

    public static JSONNode? ConfigCache;
    public static string? cache;

    // Carried values: stored, read and written back, used by nothing here.
    public static int NumberOfAccountPerDevice;
    public static int NumberOfAccountPerDay;
    public static int SlotMaxRequestRate;
    public static int RequestSampleRateMs;
    public static float MaxRequestPerSecond;
    public static int LogShooting;
    public static int MinTimeBetweenShooting;
    public static int KickDuplicateUsers;
    public static int HideFishHp;
    public static int VideoAdsRewardType0;
    public static int VideoAdsRewardCount0;
    public static int VideoAdsRewardType1;
    public static int VideoAdsRewardCount1;
    public static float PowerUpMinPlayTimeS;
    public static float NEW_WAVE_MAX_TIME;
    public static float CLIENT_UPDATE_S;
    public static float FastFireRate;
    public static int BombRate;
    public static int BonusRate;
    public static float JackpotRate;
    public static float BankRate;
    public static float RefundRate;
    public static float BombThreshold;
    public static float JackpotInitial;
    public static readonly Dictionary<int, int> FakeJpMinTimeMS = new();
    public static readonly Dictionary<int, int> FakeJpMaxTimeMS = new();
    public static readonly Dictionary<int, int> MinAddFakeJp = new();
    public static readonly Dictionary<int, int> MaxAddFakeJp = new();
    public static float SoloFee;
    public static int SoloSnipe;
    public static int SoloFastFire;
    public static int SoloBomb;
    public static int SoloItemBombDamage;
    public static float a;
    public static float b;
    public static float c;
    public static float d;

    static Config()
    {
        ResetToDefaults();
    }

    /// <summary>
    /// Puts every value back to its default and applies the built-in default configuration, as at the
    /// first use of <c>Config</c>. Held maps, lists, seat positions and fish records stay the same objects.
    /// Also clears <see cref="IsMaintain"/>, <see cref="ConfigLoaded"/> and both caches. Meant for tests.
    /// </summary>
    public static void ResetToDefaults()
    {
        lock (SyncRoot)
        {
            SetDefaults();
            IsMaintain = false;
            ConfigLoaded = false;
            ApplyJson(JSONNode.Parse(DefaultConfigJson));
        }

        RaiseConfigChange();
    }

    // The member defaults alone, without the built-in configuration; lets tests compare the two.
    internal static void SetMemberDefaultsOnly()
    {
        lock (SyncRoot)
        {
            SetDefaults();
        }
    }

    private static void SetDefaults()
    {
        TableStartingBlinds = [1, 1000, 10000, 100000];
        TableBulletValueRate = [1, 1, 10, 100];
        TableSoloCashIn = [1, 500, 5000, 50000];
        TableSoloVirtualCash = [1, 5000, 50000, 500000];
        SOLO_DURATION = 120f;

        SetGuns(TypeToValue, 0, 10, 20, 50, 100, 200, 500);
        SetGuns(TypeToPower, 1, 100, 100, 100, 100, 100, 100);
        SetGuns(TypeToJpCheckCount, 0, 1, 2, 5, 10, 20, 50);
        FIRE_RATE = 4f;
        GUN_LENGTH = 120f;
        playerPos[0].Set(-320f, -320f);
        playerPos[1].Set(320f, -320f);
        playerPos[2].Set(320f, 320f);
        playerPos[3].Set(-320f, 320f);
        BulletSpeed = 1400f;
        BulletRadius = 22f;
        MAX_BOUND_TIME = 4;
        NUMBER_OF_BULLETS = 100f;
        SnipeCoolDownS = 1f;
        SnipeDurationS = 10f;
        SnipeCost = 20;
        FastFireCoolDownS = 1f;
        FastFireDuration = 10f;
        FastFireCost = 20;
        PowerUpDurationS = 15f;
        PowerUpIntervalS = 300f;

        SetFishDefaults();
        NUMBER_OF_OBJECTS = 60f;
        MinScale = 1f;
        MaxScale = 1.05f;
        MaxFillScale = 1.2f;
        TURN_TIME = 0.25f;
        TURN_ANGLE_RAD = 0.01744444f;
        JUMP_TURN_ANGLE_RAD = 0.01744444f;
        MIN_SPEED = 40f;
        MAX_VARY_SPEED = 80f;
        MIN_SPEED_2 = 0.01f;
        MAX_JUMP_SPEED = 150f;
        MAX_JUMP_SPEED_2 = 22500f;
        JUMP_ACCELERATION_OCTOPUS = 150f;
        JUMP_DECCELERATION_OCTOPUS = 150f;
        JUMP_ACCELERATION_CUTTLE = 150f;
        JUMP_DECCELERATION_CUTTLE = 150f;
        JUMP_ACCELERATION_SEA_TURTLE = 150f;
        JUMP_DECCELERATION_SEA_TURTLE = 150f;
        MAX_SHADOW_SPEED_2 = 25600f;
        TELEPORT_SHADOW_SPEED_2 = 250000f;
        SetList(GOLDEN_FROG_WIN_RATE, 1f, 5f, 12f, 16f, 10f);
        SetList(GOLDEN_FROG_WIN_MULTIPLE, 5f, 4f, 3f, 2f, 0.5f);

        ScreenW = 1280f;
        ScreenH = 720f;
        ScreenX = ScreenW * -0.5f;
        ScreenY = ScreenH * -0.5f;
        WorldW = 2400f;
        WorldH = 1700f;
        WorldX = WorldW * -0.5f;
        WorldY = WorldH * -0.5f;
        OutWorldW = 5000f;
        OutWorldH = 4000f;
        OutWorldX = OutWorldW * -0.5f;
        OutWorldY = OutWorldH * -0.5f;
        SpawnW = 2000f;
        SpawnH = 1600f;
        SpawnX = SpawnW * -0.5f;
        SpawnY = SpawnH * -0.5f;

        PLAYING_WAVE_DURATION = 600f;
        WAITING_WAVE_DURATION = 30f;
        MaxIdleTimeS = 120f;
        SERVER_UPDATE_MS = 33;
        TimeBetweenVideoAdsMs0 = 10000;
        TimeBetweenVideoAdsMs1 = 10000;

        ConfigCache = null;
        cache = null;

        NumberOfAccountPerDevice = 5;
        NumberOfAccountPerDay = 3;
        SlotMaxRequestRate = 200;
        RequestSampleRateMs = 2000;
        MaxRequestPerSecond = 15f;
        LogShooting = 1;
        MinTimeBetweenShooting = 125;
        KickDuplicateUsers = 1;
        HideFishHp = 1;
        VideoAdsRewardType0 = 50;
        VideoAdsRewardCount0 = 3;
        VideoAdsRewardType1 = 10;
        VideoAdsRewardCount1 = 5;
        PowerUpMinPlayTimeS = 120f;
        NEW_WAVE_MAX_TIME = 120f;
        CLIENT_UPDATE_S = 0.033f;
        FastFireRate = 2f;
        BombRate = 0;
        BonusRate = 45;
        JackpotRate = 0.4f;
        BankRate = 0.9f;
        RefundRate = 0.95f;
        BombThreshold = 5000f;
        JackpotInitial = 2500f;
        SetMap(FakeJpMinTimeMS, 300000, 600000, 3600000);
        SetMap(FakeJpMaxTimeMS, 1800000, 3600000, 21600000);
        SetMap(MinAddFakeJp, 100, 300, 200);
        SetMap(MaxAddFakeJp, 500, 1500, 1000);
        SoloFee = 0.05f;
        SoloSnipe = 3;
        SoloFastFire = 3;
        SoloBomb = 3;
        SoloItemBombDamage = 300;
        a = 8f;
        b = 32f;
        c = 1024f;
        d = 2048f;
    }

    private static Dictionary<FishType, FishPhysicalInfo> BuildFishRecords()
    {
        // Runs as a field initializer: it must not lean on other statics, whose order is not fixed.
        var records = new Dictionary<FishType, FishPhysicalInfo>();
        for (int kind = (int)FishType.Basic; kind <= (int)FishType.BombFish; kind++)
        {
            records[(FishType)kind] = new FishPhysicalInfo(0f, 0f, 0f, 0f, 0f);
        }

        return records;
    }

    private static void SetFishDefaults()
    {
        SetFish(FishType.Basic, 1, 1, 0);
        SetFish(FishType.Cuttle, 46, 117, 0);
        SetFish(FishType.GoldFish, 25, 93, 0);
        SetFish(FishType.LightenFish, 53, 96, 2500);
        SetFish(FishType.Mermaid, 53, 91, 1000);
        SetFish(FishType.Octopus, 53, 43, 0);
        SetFish(FishType.PufferFish, 40, 40, 200);
        SetFish(FishType.SeaFish, 53, 60, 400);
        SetFish(FishType.Shark, 40, 60, 600);
        SetFish(FishType.Stringray, 85, 92, 1500);
        SetFish(FishType.Turtle, 53, 43, 300);
        SetFish(FishType.CaThanTai, 100, 270, 20000);
        SetFish(FishType.FlyingFish, 53, 60, 500);
        SetFish(FishType.GoldenFrog, 233, 233, 6600);
        SetFish(FishType.SeaTurtle, 53, 60, 0);
        SetFish(FishType.MerMan, 60, 180, 5000);
        SetFish(FishType.Phoenix, 135, 257, 0);
        SetFish(FishType.MermaidBig, 53, 280, 10000);
        SetFish(FishType.MermaidSmall, 80, 200, 7000);
        SetFish(FishType.BombFish, 100, 420, 6000000);
    }

    private static void SetFish(FishType kind, float width, float height, float health)
    {
        FishPhysicalData[kind].Set(width, height, health, 1.03f, 0.4f);
    }

    private static void SetGuns(Dictionary<BulletType, int> map, params int[] values)
    {
        map.Clear();
        for (int i = 0; i < AllBulletTypes.Length; i++)
        {
            map[AllBulletTypes[i]] = values[i];
        }
    }

    private static void SetList(List<float> list, params float[] values)
    {
        list.Clear();
        list.AddRange(values);
    }

    private static void SetMap(Dictionary<int, int> map, int v1, int v2, int v3)
    {
        map.Clear();
        map[1] = v1;
        map[2] = v2;
        map[3] = v3;
    }

    private static void RaiseConfigChange()
    {
        var handler = OnConfigChange;
        if (handler == null)
        {
            return;
        }

        try
        {
            handler();
        }
        catch (Exception e)
        {
            RulesLog.Write("Config: OnConfigChange handler failed: " + e);
        }
    }
}
