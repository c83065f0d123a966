/*
 * Checks the static CPlayer session state: its values before a login, what RestoreDefaults and
 * Reset each put back, and the fixed names and numbers that go with it. RestoreDefaults runs
 * before and after each test because the fields outlive the test instance. The assembly also turns
 * parallel runs off, as tests running side by side would overwrite each other's fields. The
 * defaults table is read by reflection, so field names and types are checked along with the
 * values.
 */
using FishTable.AppState;
using FishTable.Rules;

namespace FishTable.Tests;

public sealed class CPlayerTests : IDisposable
{
    public CPlayerTests() => CPlayer.RestoreDefaults();

    public void Dispose() => CPlayer.RestoreDefaults();

    [Fact]
    public void Defaults_before_any_login()
    {
        Assert.Equal(0, CPlayer.id);
        Assert.Equal(0, CPlayer.balance);
        Assert.Equal("", CPlayer.nickName);
        Assert.Equal(Config.BulletType.Bullet1, CPlayer.currentGun);
        Assert.Equal(CPlayer.RoomType.Lobby, CPlayer.roomType);
        Assert.Equal(CPlayer.Language.vi, CPlayer.LANGUAGE);
        Assert.Equal(7, CPlayer.VERSION_CODE);
        Assert.Equal("Gold", CPlayer.MONEY);
        Assert.True(CPlayer.allowAutoLogin);
        Assert.False(CPlayer.isClickAuthen);
        Assert.Equal("VazEd", CPlayer.SCENE_VAZED);
        Assert.Equal("Lobby", CPlayer.SCENE_LOBBY);
        Assert.Equal("Login", CPlayer.SCENE_LOGIN);
        Assert.Equal("LoginForm", CPlayer.SCENE_LOGIN_FORM);
        Assert.Equal("Slot", CPlayer.SCENE_SLOT);
        Assert.Equal("", CPlayer.HOTLINE);
        // The casts pin the numbers, so reordering the members fails here although code using the
        // names would still compile.
        Assert.Equal(1, (int)CPlayer.RoomType.Freedom);
        Assert.Equal(2, (int)CPlayer.RoomType.Solo);
        Assert.Equal(2, (int)CPlayer.Language.th);
        Assert.Equal(3, (int)CPlayer.SceneName.scene_vazed);
    }

    [Fact]
    public void RestoreDefaults_undoes_a_session()
    {
        CPlayer.id = 42;
        CPlayer.balance = 1_000_000;
        CPlayer.nickName = "Cá Mập";
        CPlayer.roomType = CPlayer.RoomType.Solo;
        CPlayer.currentGun = Config.BulletType.Bullet5;
        CPlayer.LANGUAGE = CPlayer.Language.en;
        CPlayer.VERSION_CODE = 12;
        CPlayer.allowAutoLogin = false;
        CPlayer.urlWebXT = "http://x";
        // The device id comes from a replaceable delegate, which RestoreDefaults has to put back
        // along with the plain fields.
        CPlayer.deviceIdSource = () => "fixed";
        // Proves that the replaced source is in use; otherwise the NotEqual at the end would pass
        // even if the source were ignored.
        Assert.Equal("fixed", CPlayer.GetDeviceId());

        CPlayer.RestoreDefaults();

        Assert.Equal(0, CPlayer.id);
        Assert.Equal(0, CPlayer.balance);
        Assert.Equal("", CPlayer.nickName);
        Assert.Equal(CPlayer.RoomType.Lobby, CPlayer.roomType);
        Assert.Equal(Config.BulletType.Bullet1, CPlayer.currentGun);
        Assert.Equal(CPlayer.Language.vi, CPlayer.LANGUAGE);
        Assert.Equal(7, CPlayer.VERSION_CODE);
        Assert.True(CPlayer.allowAutoLogin);
        Assert.Equal("", CPlayer.urlWebXT);
        Assert.NotEqual("fixed", CPlayer.GetDeviceId());
    }

    [Fact]
    public void Reset_sets_id_minus_one_and_seat_zero_only()
    {
        CPlayer.id = 5;
        CPlayer.posIndex = 3;
        CPlayer.balance = 99;
        // Reset is much narrower than RestoreDefaults: id becomes -1 rather than 0, the seat goes
        // to 0, and the balance of 99 stays.
        CPlayer.Reset();
        Assert.Equal(-1, CPlayer.id);
        Assert.Equal(0, CPlayer.posIndex);
        Assert.Equal(99, CPlayer.balance);
    }

    /// <summary>
    /// Only 2 and 3 have names of their own; other numbers fall back to Bermuda. The sign counts,
    /// since -2 does not give Volcano.
    /// </summary>
    [Theory]
    [InlineData(2, "Volcano")]
    [InlineData(3, "Arctic")]
    [InlineData(0, "Bermuda")]
    [InlineData(1, "Bermuda")]
    [InlineData(4, "Bermuda")]
    [InlineData(-2, "Bermuda")]
    [InlineData(int.MinValue, "Bermuda")]
    public void getRoomName(int blind, string name) => Assert.Equal(name, CPlayer.getRoomName(blind));

    [Fact]
    public void Platform_and_provider()
    {
        // getPlatform and GetPlatform differ only in the case of one letter yet return different
        // things, "windows" and 2, while GetPlatformString gives "android".
        Assert.Equal("windows", CPlayer.getPlatform());
        Assert.Equal(2, CPlayer.GetPlatform());
        Assert.Equal("android", CPlayer.GetPlatformString());
        Assert.Equal("DORMALINE_ADR", CPlayer.GetProvider());
        Assert.False(string.IsNullOrEmpty(CPlayer.GetAppId()));
    }

    [Fact]
    public void Device_id_is_stable_hex()
    {
        string a = CPlayer.GetDeviceId();
        // 32 lowercase hex digits stand for 16 bytes, the size of an MD5 digest.
        Assert.Matches("^[0-9a-f]{32}$", a);
        Assert.Equal(a, CPlayer.GetDeviceId());
    }

    /// <summary>
    /// The literal's type matters as much as its value: 0L stands for a long field and 0 for an int
    /// one, because the test compares the boxed type with the declared type.
    /// </summary>
    public static readonly TheoryData<string, object> FieldDefaults = new()
    {
        { "id", 0L }, { "password", "" }, { "balance", 0L }, { "nickName", "" }, { "userName", "" },
        { "avatar", "" }, { "level", 0 }, { "phoneNumber", "" }, { "posIndex", 0 }, { "exp", 0L },
        { "currentGun", Config.BulletType.Bullet1 }, { "tableIndex", 0 }, { "currentGunImage", 0 }, { "port", 0 },
        { "MONEY", "Gold" }, { "allowAutoLogin", true }, { "totalIap", 0 }, { "totalRecharge", 0L },
        { "onlineTime", 0L }, { "rfCount", 0 }, { "snCount", 0 }, { "bombCount", 0 }, { "remainTime", 0 },
        { "roomType", CPlayer.RoomType.Lobby }, { "announcesCount", 0 }, { "taixiuShown", false },
        { "balanceSolo", 0L }, { "urlCheckIp", "" }, { "urlFanpage", "" }, { "urlMinigame", "" },
        { "urlListAppInstall", "" }, { "urlChecking", "" }, { "urlWebXT", "" }, { "urlCheckPhone", "" },
        { "LANGUAGE", CPlayer.Language.vi }, { "VERSION_CODE", 7 }, { "SCENE_VAZED", "VazEd" },
        { "SCENE_LOBBY", "Lobby" }, { "SCENE_LOGIN", "Login" }, { "SCENE_LOGIN_FORM", "LoginForm" },
        { "SCENE_SLOT", "Slot" }, { "isClickAuthen", false }, { "FANPAGE", "" }, { "HOTLINE", "" },
    };

    [Theory]
    [MemberData(nameof(FieldDefaults))]
    public void Every_field_starts_at_its_default(string field, object expected)
    {
        // GetField without flags finds public fields only and matches case, so a renamed or hidden
        // field gives null.
        System.Reflection.FieldInfo? f = typeof(CPlayer).GetField(field);
        Assert.NotNull(f);
        // Checked before the read, because GetValue(null) throws for an instance field.
        Assert.True(f!.IsStatic);
        Assert.Equal(expected.GetType(), f.FieldType);
        Assert.Equal(expected, f.GetValue(null));
    }

    [Fact]
    public void Enumeration_names_are_what_the_logins_send()
    {
        // GetNames sorts by numeric value, so these arrays fix spelling and order. A gap in the
        // numbers would not show, hence the separate check of the Language values.
        Assert.Equal(new[] { "vi", "en", "th" }, Enum.GetNames<CPlayer.Language>());
        Assert.Equal(new[] { 0, 1, 2 }, Enum.GetValues<CPlayer.Language>().Select(v => (int)v));
        Assert.Equal(new[] { "Lobby", "Freedom", "Solo" }, Enum.GetNames<CPlayer.RoomType>());
        Assert.Equal(new[] { "scene_login", "scene_lobby", "scene_slot5", "scene_vazed" }, Enum.GetNames<CPlayer.SceneName>());
    }
}
