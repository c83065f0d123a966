namespace FishTable.Rules;

/// <summary>Trigonometry of the rules: computed in double precision, handed back as float.</summary>
public static class Util
{
    public static float Sin(float rad) => (float)Math.Sin(rad);

    public static float Cos(float rad) => (float)Math.Cos(rad);
}
