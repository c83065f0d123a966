namespace FishTable.Rules;

public static partial class Config
{
    /// <summary>Fish kinds; the names are the keys of the fish map in the configuration.</summary>
    public enum FishType
    {
        Basic = -1,
        Cuttle = 0,
        GoldFish = 1,
        LightenFish = 2,
        Mermaid = 3,
        Octopus = 4,
        PufferFish = 5,
        SeaFish = 6,
        Shark = 7,
        Stringray = 8,
        Turtle = 9,
        CaThanTai = 10,
        FlyingFish = 11,
        GoldenFrog = 12,
        SeaTurtle = 13,
        MerMan = 14,
        Phoenix = 15,
        MermaidBig = 16,
        MermaidSmall = 17,
        BombFish = 18,
        All = 19,
    }

    /// <summary>The gun a player holds; the names are the keys of the gun maps in the configuration.</summary>
    public enum BulletType
    {
        Basic = 0,
        Bullet1 = 1,
        Bullet2 = 2,
        Bullet3 = 3,
        Bullet4 = 4,
        Bullet5 = 5,
        Bullet6 = 6,
    }

    public enum MoveType
    {
        None = -1,
        Straight = 0,
        TurnLeft = 1,
        TurnRight = 2,
        Jump = 3,
        JumpLeft = 4,
        JumpRight = 5,
        All = 6,
    }

    /// <summary>The item a seat holds.</summary>
    public enum PowerUp
    {
        None = -1,
        FreeShot = 0,
        ClearStage = 1,
        Bonus25 = 2,
        FastShoot = 3,
        Auto = 4,
        Snipe = 5,
    }

    /// <summary>Why a player left a seat.</summary>
    public enum QuitReason
    {
        Unknown = -1,
        Normal = 0,
        TimeOut = 1,
        Kick = 2,
        Disconnect = 3,
    }

    /// <summary>The guns in enumeration order, Basic to Bullet6.</summary>
    public static readonly BulletType[] AllBulletTypes =
    [
        BulletType.Basic, BulletType.Bullet1, BulletType.Bullet2, BulletType.Bullet3,
        BulletType.Bullet4, BulletType.Bullet5, BulletType.Bullet6,
    ];

    /// <summary>The fish kinds that have a record, Basic to BombFish, in enumeration order.</summary>
    public static readonly FishType[] AllFishTypes = BuildFishTypes();

    private static FishType[] BuildFishTypes()
    {
        var kinds = new FishType[(int)FishType.BombFish - (int)FishType.Basic + 1];
        for (int i = 0; i < kinds.Length; i++)
        {
            kinds[i] = (FishType)((int)FishType.Basic + i);
        }

        return kinds;
    }
}
