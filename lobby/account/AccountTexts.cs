/*
 * Holds the help's fixed Vietnamese texts as compile-time constants, each bullet on its own line,
 * with "\n" between bullets and none after the last.
 */
namespace FishTable.App;

/// <summary>The help's own pages: how the table is played and how its jackpots are won.</summary>
public static class AccountTexts
{
    public const string GunNote = "Giá mỗi phát bắn của từng loại súng tại bàn đang chơi";

    /// <summary>
    /// Describes rules that are enforced elsewhere, so a change to the number of seats, the guns or
    /// the modes needs this text edited by hand.
    /// </summary>
    public const string Guide =
        "- Mỗi bàn có tối đa 4 người chơi, mỗi người một khẩu súng ở một góc bàn.\n" +
        "- Nhấn giữ trên mặt biển để bắn về phía đó. Mỗi phát bắn trừ giá viên đạn của súng đang dùng.\n" +
        "- Hạ gục cá để nhận thưởng bằng giá viên đạn nhân hệ số của loài cá đó (xem mục Hệ số cá).\n" +
        "- Mỗi mức cược có 4 loại súng: súng lớn hơn giá cao hơn và gây sát thương mạnh hơn.\n" +
        "- Item bắn nhanh tăng tốc độ bắn, item nhắm bắn tự động bắn vào mục tiêu đã chọn trong một khoảng thời gian.\n" +
        "- Chế độ Tự do chơi bằng Gold của bạn; Gold thắng được tại đây được tích lũy vào bảng xếp hạng tuần và tháng.\n" +
        "- Chế độ Solo là trận đấu tính giờ với số Gold riêng; hết giờ, người nhiều Gold nhất thắng. Boom gây sát thương lên toàn bộ cá trên bàn.\n" +
        "- Sau một thời gian, một đợt cá mới sẽ xuất hiện.";

    /// <summary>
    /// Repeats names defined in other classes: the three stakes are GameHistory's FreeStakes, and
    /// "Vinh danh" is AccountPanels.HonorTab. Rename them together, or the help points to a tab or
    /// stake the player cannot find.
    /// </summary>
    public const string Jackpot =
        "- Mỗi mức cược của chế độ Tự do (Bermuda, Volcano, Arctic) có một hũ Jackpot riêng.\n" +
        "- Một phần giá trị các phát bắn tại bàn được cộng vào hũ của mức cược đó; giá trị hũ hiện ở góc trên của bàn chơi.\n" +
        "- Người chơi hạ gục rồng vàng sẽ nhận toàn bộ Gold có trong hũ. Sau đó hũ bắt đầu lại từ mức khởi điểm.\n" +
        "- Những lần trúng hũ gần nhất được ghi tại mục Vinh danh của bảng xếp hạng.";
}
