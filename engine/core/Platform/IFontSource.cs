namespace FishTable.Engine.Platform;

/// <summary>
/// Finds and loads the UI font. It must cover every code point in <see cref="VietnameseCharset.CodePoints"/>.
/// </summary>
public interface IFontSource
{
    /// <summary>
    /// Loads the UI font. On failure returns false with a message that tells the player or developer what
    /// to do (for example which font to install or which setting points at a font file); never throws.
    /// </summary>
    bool TryLoadUiFont(out FontHandle font, out string error);
}
