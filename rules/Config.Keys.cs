/*
 * Binds each configuration key to the code that reads it into a static member of Config and the
 * code that writes it back. ApplyJson walks the Keys table and calls Read for the names an
 * incoming object carries; ToJson walks the same table and calls Write for each entry, so one
 * entry serves both directions. The helpers Int, Float and Key build the entries, the first two
 * for plain numbers and the last for tables, lists, maps and records. Both walks run under
 * SyncRoot, and the delegates take no lock themselves.
 */
using FishTable.Json;

namespace FishTable.Rules;

public static partial class Config
{
    /// <summary>The configuration keys, in the order they are read and written.</summary>
    public static IReadOnlyList<string> KeyNames => keyNames;

    /// <summary>
    /// The table decides the order of work: ApplyJson follows it whatever the order in the incoming
    /// object. A new tuning value needs its field, a default in SetDefaults and an entry here;
    /// without the entry it is neither read nor written, as with IsMaintain. The lambdas touch the
    /// fields only when called, so building the table does not depend on static fields in other
    /// parts of the class being initialized first. No box or speed entry recomputes another: a
    /// configuration with ScreenW alone leaves ScreenX as it was, and a new MAX_JUMP_SPEED leaves
    /// MAX_JUMP_SPEED_2 alone. TypeToValue is different, since ReadGunValues also refreshes
    /// TypeToJpCheckCount, which has no key.
    /// </summary>
    private static readonly ConfigKey[] Keys =
    [
        Int("NumberOfAccountPerDevice", () => NumberOfAccountPerDevice, v => NumberOfAccountPerDevice = v),
        Int("NumberOfAccountPerDay", () => NumberOfAccountPerDay, v => NumberOfAccountPerDay = v),
        Key("TableStartingBlinds", v => ReadLongTable(v, t => TableStartingBlinds = t), () => NumberArrayToJson(TableStartingBlinds)),
        Key("TableBulletValueRate", v => ReadIntTable(v, t => TableBulletValueRate = t), () => NumberArrayToJson(TableBulletValueRate)),
        Int("SlotMaxRequestRate", () => SlotMaxRequestRate, v => SlotMaxRequestRate = v),
        Int("RequestSampleRateMs", () => RequestSampleRateMs, v => RequestSampleRateMs = v),
        Float("MaxRequestPerSecond", () => MaxRequestPerSecond, v => MaxRequestPerSecond = v),
        Int("LogShooting", () => LogShooting, v => LogShooting = v),
        Int("MinTimeBetweenShooting", () => MinTimeBetweenShooting, v => MinTimeBetweenShooting = v),
        Int("TimeBetweenVideoAdsMs0", () => TimeBetweenVideoAdsMs0, v => TimeBetweenVideoAdsMs0 = v),
        Int("TimeBetweenVideoAdsMs1", () => TimeBetweenVideoAdsMs1, v => TimeBetweenVideoAdsMs1 = v),
        Int("VideoAdsRewardCount0", () => VideoAdsRewardCount0, v => VideoAdsRewardCount0 = v),
        Int("VideoAdsRewardCount1", () => VideoAdsRewardCount1, v => VideoAdsRewardCount1 = v),
        Int("VideoAdsRewardType0", () => VideoAdsRewardType0, v => VideoAdsRewardType0 = v),
        Int("VideoAdsRewardType1", () => VideoAdsRewardType1, v => VideoAdsRewardType1 = v),
        Int("KickDuplicateUsers", () => KickDuplicateUsers, v => KickDuplicateUsers = v),
        Int("HideFishHp", () => HideFishHp, v => HideFishHp = v),
        Float("PowerUpIntervalS", () => PowerUpIntervalS, v => PowerUpIntervalS = v),
        Float("PowerUpMinPlayTimeS", () => PowerUpMinPlayTimeS, v => PowerUpMinPlayTimeS = v),
        Float("PowerUpDurationS", () => PowerUpDurationS, v => PowerUpDurationS = v),
        Int("BombRate", () => BombRate, v => BombRate = v),
        Int("BonusRate", () => BonusRate, v => BonusRate = v),
        Float("FastFireCoolDownS", () => FastFireCoolDownS, v => FastFireCoolDownS = v),
        Float("FastFireRate", () => FastFireRate, v => FastFireRate = v),
        Float("FastFireDuration", () => FastFireDuration, v => FastFireDuration = v),
        Int("FastFireCost", () => FastFireCost, v => FastFireCost = v),
        Float("SnipeCoolDownS", () => SnipeCoolDownS, v => SnipeCoolDownS = v),
        Float("SnipeDurationS", () => SnipeDurationS, v => SnipeDurationS = v),
        Int("SnipeCost", () => SnipeCost, v => SnipeCost = v),
        Float("RefundRate", () => RefundRate, v => RefundRate = v),
        Float("BankRate", () => BankRate, v => BankRate = v),
        Float("BombThreshold", () => BombThreshold, v => BombThreshold = v),
        Float("JackpotInitial", () => JackpotInitial, v => JackpotInitial = v),
        Float("JackpotRate", () => JackpotRate, v => JackpotRate = v),
        Float("FIRE_RATE", () => FIRE_RATE, v => FIRE_RATE = v),
        Float("TURN_TIME", () => TURN_TIME, v => TURN_TIME = v),
        Float("MIN_SPEED_2", () => MIN_SPEED_2, v => MIN_SPEED_2 = v),
        Float("MAX_JUMP_SPEED", () => MAX_JUMP_SPEED, v => MAX_JUMP_SPEED = v),
        Float("MAX_JUMP_SPEED_2", () => MAX_JUMP_SPEED_2, v => MAX_JUMP_SPEED_2 = v),
        Float("MAX_SHADOW_SPEED_2", () => MAX_SHADOW_SPEED_2, v => MAX_SHADOW_SPEED_2 = v),
        Float("TELEPORT_SHADOW_SPEED_2", () => TELEPORT_SHADOW_SPEED_2, v => TELEPORT_SHADOW_SPEED_2 = v),
        Float("JUMP_ACCELERATION_OCTOPUS", () => JUMP_ACCELERATION_OCTOPUS, v => JUMP_ACCELERATION_OCTOPUS = v),
        Float("JUMP_DECCELERATION_OCTOPUS", () => JUMP_DECCELERATION_OCTOPUS, v => JUMP_DECCELERATION_OCTOPUS = v),
        Float("JUMP_ACCELERATION_CUTTLE", () => JUMP_ACCELERATION_CUTTLE, v => JUMP_ACCELERATION_CUTTLE = v),
        Float("JUMP_DECCELERATION_CUTTLE", () => JUMP_DECCELERATION_CUTTLE, v => JUMP_DECCELERATION_CUTTLE = v),
        Float("JUMP_ACCELERATION_SEA_TURTLE", () => JUMP_ACCELERATION_SEA_TURTLE, v => JUMP_ACCELERATION_SEA_TURTLE = v),
        Float("JUMP_DECCELERATION_SEA_TURTLE", () => JUMP_DECCELERATION_SEA_TURTLE, v => JUMP_DECCELERATION_SEA_TURTLE = v),
        Float("MIN_SPEED", () => MIN_SPEED, v => MIN_SPEED = v),
        Float("MAX_VARY_SPEED", () => MAX_VARY_SPEED, v => MAX_VARY_SPEED = v),
        Float("TURN_ANGLE_RAD", () => TURN_ANGLE_RAD, v => TURN_ANGLE_RAD = v),
        Float("JUMP_TURN_ANGLE_RAD", () => JUMP_TURN_ANGLE_RAD, v => JUMP_TURN_ANGLE_RAD = v),
        Int("MAX_BOUND_TIME", () => MAX_BOUND_TIME, v => MAX_BOUND_TIME = v),
        Float("BulletSpeed", () => BulletSpeed, v => BulletSpeed = v),
        Float("BulletRadius", () => BulletRadius, v => BulletRadius = v),
        Float("MaxIdleTimeS", () => MaxIdleTimeS, v => MaxIdleTimeS = v),
        Float("a", () => a, v => a = v),
        Float("b", () => b, v => b = v),
        Float("c", () => c, v => c = v),
        Float("d", () => d, v => d = v),
        Float("MinScale", () => MinScale, v => MinScale = v),
        Float("MaxScale", () => MaxScale, v => MaxScale = v),
        Float("MaxFillScale", () => MaxFillScale, v => MaxFillScale = v),
        Float("NUMBER_OF_BULLETS", () => NUMBER_OF_BULLETS, v => NUMBER_OF_BULLETS = v),
        Float("NUMBER_OF_OBJECTS", () => NUMBER_OF_OBJECTS, v => NUMBER_OF_OBJECTS = v),
        Float("PLAYING_WAVE_DURATION", () => PLAYING_WAVE_DURATION, v => PLAYING_WAVE_DURATION = v),
        Float("NEW_WAVE_MAX_TIME", () => NEW_WAVE_MAX_TIME, v => NEW_WAVE_MAX_TIME = v),
        Float("SOLO_DURATION", () => SOLO_DURATION, v => SOLO_DURATION = v),
        Float("WAITING_WAVE_DURATION", () => WAITING_WAVE_DURATION, v => WAITING_WAVE_DURATION = v),
        Float("GUN_LENGTH", () => GUN_LENGTH, v => GUN_LENGTH = v),
        Key("GOLDEN_FROG_WIN_RATE", v => ReadList(v, GOLDEN_FROG_WIN_RATE), () => WriteList(GOLDEN_FROG_WIN_RATE)),
        Key("GOLDEN_FROG_WIN_MULTIPLE", v => ReadList(v, GOLDEN_FROG_WIN_MULTIPLE), () => WriteList(GOLDEN_FROG_WIN_MULTIPLE)),
        Float("ScreenW", () => ScreenW, v => ScreenW = v),
        Float("ScreenH", () => ScreenH, v => ScreenH = v),
        Float("ScreenX", () => ScreenX, v => ScreenX = v),
        Float("ScreenY", () => ScreenY, v => ScreenY = v),
        Float("WorldW", () => WorldW, v => WorldW = v),
        Float("WorldH", () => WorldH, v => WorldH = v),
        Float("WorldX", () => WorldX, v => WorldX = v),
        Float("WorldY", () => WorldY, v => WorldY = v),
        Float("OutWorldW", () => OutWorldW, v => OutWorldW = v),
        Float("OutWorldH", () => OutWorldH, v => OutWorldH = v),
        Float("OutWorldX", () => OutWorldX, v => OutWorldX = v),
        Float("OutWorldY", () => OutWorldY, v => OutWorldY = v),
        Float("SpawnW", () => SpawnW, v => SpawnW = v),
        Float("SpawnH", () => SpawnH, v => SpawnH = v),
        Float("SpawnX", () => SpawnX, v => SpawnX = v),
        Float("SpawnY", () => SpawnY, v => SpawnY = v),
        Int("SERVER_UPDATE_MS", () => SERVER_UPDATE_MS, v => SERVER_UPDATE_MS = v),
        Float("CLIENT_UPDATE_S", () => CLIENT_UPDATE_S, v => CLIENT_UPDATE_S = v),
        Key("playerPos", ReadSeats, WriteSeats),
        Key("TypeToPower", v => ReadGuns(v, TypeToPower), () => WriteGuns(TypeToPower)),
        Key("TypeToValue", ReadGunValues, () => WriteGuns(TypeToValue)),
        Key("FishPhysicalData", ReadFish, WriteFish),
        Key("FakeJpMinTimeMS", v => ReadIntMap(v, FakeJpMinTimeMS), () => WriteIntMap(FakeJpMinTimeMS)),
        Key("FakeJpMaxTimeMS", v => ReadIntMap(v, FakeJpMaxTimeMS), () => WriteIntMap(FakeJpMaxTimeMS)),
        Key("MinAddFakeJp", v => ReadIntMap(v, MinAddFakeJp), () => WriteIntMap(MinAddFakeJp)),
        Key("MaxAddFakeJp", v => ReadIntMap(v, MaxAddFakeJp), () => WriteIntMap(MaxAddFakeJp)),
        Float("SoloFee", () => SoloFee, v => SoloFee = v),
        Int("SoloSnipe", () => SoloSnipe, v => SoloSnipe = v),
        Int("SoloFastFire", () => SoloFastFire, v => SoloFastFire = v),
        Int("SoloBomb", () => SoloBomb, v => SoloBomb = v),
        Int("SoloItemBombDamage", () => SoloItemBombDamage, v => SoloItemBombDamage = v),
        Key("TableSoloCashIn", v => ReadIntTable(v, t => TableSoloCashIn = t), () => NumberArrayToJson(TableSoloCashIn)),
        Key("TableSoloVirtualCash", v => ReadIntTable(v, t => TableSoloVirtualCash = t), () => NumberArrayToJson(TableSoloVirtualCash)),
    ];

    /// <summary>
    /// Must stay below Keys in this file: static field initializers run in textual order, so placed
    /// above it this one would convert a null array and the type initializer of Config would fail.
    /// The names are taken from the entries once, so the list cannot drift from the table.
    /// </summary>
    private static readonly string[] keyNames = Array.ConvertAll(Keys, k => k.Name);

    /// <summary>
    /// For values that are more than one number. The read delegate checks the kind of the node
    /// itself and returns without storing when it does not fit: a text under "TableSoloCashIn"
    /// leaves the array as it was. Per-table arrays need a store callback because the field is
    /// assigned a new array, while lists, maps, seats and fish records are passed or reached
    /// directly and filled in place.
    /// </summary>
    private static ConfigKey Key(string name, Action<JSONNode> read, Func<JSONNode> write) => new(name, read, write);

    /// <summary>
    /// Unlike the table readers, this one has no check of the node's kind: whatever AsInt yields is
    /// stored, so a present key always overwrites the field, with 0 when the value is no number.
    /// The getter is wrapped in a new lambda because a Func of int cannot serve as a Func of
    /// JSONNode; inside the lambda the int converts implicitly to a node. The getter runs at each
    /// write, so the node carries the field's value at that moment.
    /// </summary>
    private static ConfigKey Int(string name, Func<int> get, Action<int> set) =>
        new(name, v => set(v.AsInt), () => get());

    /// <summary>
    /// Same pattern as Int, through AsFloat. The type of the field decides which helper an entry
    /// uses, not the meaning of the value: NUMBER_OF_BULLETS is a count but is stored as a float.
    /// Choosing the wrong helper does not compile, since a float converts implicitly to int neither
    /// in the getter nor in the setter.
    /// </summary>
    private static ConfigKey Float(string name, Func<float> get, Action<float> set) =>
        new(name, v => set(v.AsFloat), () => get());

    /// <summary>One key of the configuration object: how to apply its value and how to write it.</summary>
    private sealed class ConfigKey
    {
        /// <summary>
        /// The member name looked up in the incoming object and used again on output. Renaming it
        /// makes configurations that carry the old name leave the value unchanged, without an
        /// error.
        /// </summary>
        public readonly string Name;
        /// <summary>
        /// Called by ApplyJson with SyncRoot held, and only when the object has the key, so an
        /// absent key never reaches it. An exception thrown here is logged and the next entry goes
        /// on, but anything the delegate had already stored stays stored.
        /// </summary>
        public readonly Action<JSONNode> Read;
        /// <summary>
        /// Called by ToJson with SyncRoot held, and only when no cached object exists. A field
        /// assigned directly, outside ApplyJson and SetDefaults, therefore does not show in the
        /// output until one of them clears the cache.
        /// </summary>
        public readonly Func<JSONNode> Write;

        public ConfigKey(string name, Action<JSONNode> read, Func<JSONNode> write)
        {
            Name = name;
            Read = read;
            Write = write;
        }
    }
}
