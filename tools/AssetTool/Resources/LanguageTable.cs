using System.Text;

namespace FishTable.AssetTool.Resources;

/// <summary>
/// The language table "Language/language": comma-separated lines "id,vi,en,th" ended by CR LF, the
/// Vietnamese, English and Thai texts in the order of the game's language numbers (vi 0, en 1, th 2).
/// A text holding a comma or a double quote is written between double quotes, its quotes doubled.
/// </summary>
public static class LanguageTable
{
    public readonly record struct Entry(string Id, string Vi, string En, string Th);

    public static readonly Entry[] Entries =
    [
        new("id", "vi", "en", "th"),
        new("title", "Chào mừng đến bàn bắn cá", "Welcome to the fish table", "ยินดีต้อนรับสู่โต๊ะยิงปลา"),
        new("start", "Bắt đầu", "Start", "เริ่ม"),
        new("open_dialog", "Mở hộp thoại", "Open dialog", "เปิดกล่องข้อความ"),
        new("add_gold", "Cộng vàng", "Add gold", "เพิ่มทอง"),
        new("clear_field", "Xoá ô nhập", "Clear field", "ล้างช่อง"),
        new("sound", "Âm thanh", "Sound", "เสียง"),
        new("music_volume", "Âm lượng nhạc", "Music volume", "ระดับเสียงเพลง"),
        new("password_hint", "Nhập mật khẩu…", "Enter password…", "ใส่รหัสผ่าน…"),
        new("gold", "Vàng: {0}", "Gold: {0}", "ทอง: {0}"),
        new("status", "Hãy bấm một nút", "Press a button", "กดปุ่มใดก็ได้"),
        new("fish_table", "Bảng cá", "Fish table", "ตารางปลา"),
        new("notice", "Thông báo", "Notice", "ประกาศ"),
        new("dialog_body", "Bạn đã mở hộp thoại đầu tiên.", "You opened your first dialog.", "คุณเปิดกล่องข้อความแรกแล้ว"),
        new("close", "Đóng", "Close", "ปิด"),
        new("bonus", "Chúc mừng, bạn được thưởng {0} vàng!", "Congratulations, you got a bonus of {0} gold!", "ยินดีด้วย คุณได้รับโบนัส {0} ทอง!"),
        new("press_start", "Bấm \"Bắt đầu\" để chơi", "Press \"Start\" to play", "กด \"เริ่ม\" เพื่อเล่น"),
    ];

    public static byte[] Csv()
    {
        var sb = new StringBuilder();
        foreach (var e in Entries)
        {
            sb.Append(Field(e.Id)).Append(',').Append(Field(e.Vi)).Append(',').Append(Field(e.En)).Append(',').Append(Field(e.Th));
            sb.Append("\r\n");
        }
        return new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(sb.ToString());
    }

    /// <summary>One cell: as it stands, or quoted when it holds a comma or a quote.</summary>
    public static string Field(string text)
    {
        if (text.Length == 0) throw new ArgumentException("a language text cannot be empty", nameof(text));
        if (text.IndexOfAny(['\r', '\n']) >= 0) throw new ArgumentException("a language text is one line", nameof(text));
        if (text.IndexOfAny([',', '"']) < 0) return text;
        return "\"" + text.Replace("\"", "\"\"") + "\"";
    }
}
