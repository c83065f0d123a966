/*
 * Holds a colour as four floats, kept exactly as given, and converts it to and from bytes and
 * text. TryParse reads digits through Hex and builds the result with FromBytes, while R8 to A8 go
 * back through ToByte, which ToString relies on. Range is enforced only in ToByte, so Lerp and the
 * product may pass through values outside 0..1.
 */
namespace FishTable.Engine;

/// <summary>A colour with float channels in 0..1. White is the neutral tint.</summary>
public struct Color : IEquatable<Color>
{
    public float R;
    public float G;
    public float B;
    public float A;

    public Color(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static Color White => new(1f, 1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f, 1f);
    public static Color Clear => new(0f, 0f, 0f, 0f);
    public static Color Red => new(1f, 0f, 0f, 1f);
    public static Color Green => new(0f, 1f, 0f, 1f);
    public static Color Yellow => new(1f, 0.92f, 0.016f, 1f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1f);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public readonly byte R8 => ToByte(R);
    public readonly byte G8 => ToByte(G);
    public readonly byte B8 => ToByte(B);
    public readonly byte A8 => ToByte(A);

    public readonly Color WithAlpha(float a) => new(R, G, B, a);

    /// <summary>
    /// The factor t is not clamped: from 0 to 1, a t of 1.5 gives 1.5, which stays in the channel
    /// until it is read as a byte.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Parses "#RGB", "#RRGGBB", "#RRGGBBAA" or a few colour names ("red", "white", ...).</summary>
    public static bool TryParse(ReadOnlySpan<char> text, out Color color)
    {
        // Set before any check, so each false return leaves White in the out value.
        color = White;
        text = text.Trim();
        if (text.Length == 0) return false;
        if (text[0] == '#')
        {
            var hex = text[1..];
            if (hex.Length == 3)
            {
                if (!Hex(hex[0], out int r) || !Hex(hex[1], out int g) || !Hex(hex[2], out int b)) return false;
                // Multiplying by 17 repeats the digit, as the short form requires: 8 becomes 136
                // (0x88) and F becomes 255.
                color = FromBytes((byte)(r * 17), (byte)(g * 17), (byte)(b * 17));
                return true;
            }
            if (hex.Length != 6 && hex.Length != 8) return false;
            Span<byte> v = stackalloc byte[4];
            // Six digits run the loop three times and never reach v[3], so alpha must start
            // opaque.
            v[3] = 255;
            for (int i = 0; i < hex.Length / 2; i++)
            {
                if (!Hex(hex[i * 2], out int hi) || !Hex(hex[i * 2 + 1], out int lo)) return false;
                v[i] = (byte)(hi * 16 + lo);
            }
            color = FromBytes(v[0], v[1], v[2], v[3]);
            return true;
        }
        switch (text.ToString().ToLowerInvariant())
        {
            case "white": color = White; return true;
            case "black": color = Black; return true;
            case "red": color = Red; return true;
            case "green": color = Green; return true;
            case "blue": color = new Color(0f, 0f, 1f); return true;
            case "yellow": color = Yellow; return true;
            case "orange": color = new Color(1f, 0.65f, 0f); return true;
            case "grey":
            case "gray": color = Gray; return true;
            default: return false;
        }
    }

    private static bool Hex(char c, out int v)
    {
        v = c switch
        {
            >= '0' and <= '9' => c - '0',
            >= 'a' and <= 'f' => c - 'a' + 10,
            >= 'A' and <= 'F' => c - 'A' + 10,
            _ => -1,
        };
        // The -1 from the fallback arm marks a bad digit, so callers must test the result before
        // using v.
        return v >= 0;
    }

    /// <summary>
    /// Clamping happens on the int, before the cast, because the cast alone would wrap: 1.2 gives
    /// 306, which becomes 255 rather than 50.
    /// </summary>
    private static byte ToByte(float v) => (byte)System.Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Compares exact floats, so colours that print alike can differ: 0.5 and 128 / 255 both print
    /// as 80.
    /// </summary>
    public readonly bool Equals(Color other) => R == other.R && G == other.G && B == other.B && A == other.A;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);
    public override readonly string ToString() => $"#{R8:X2}{G8:X2}{B8:X2}{A8:X2}";
}
