/*
 * Supplies the dialog kinds and Vietnamese wording for the push handlers: whole messages,
 * fragments joined to a name or amount, and templates filled by string.Format.
 */
namespace FishTable.Net.Client;

/// <summary>The confirm kinds and the fixed texts the protocol client shows.</summary>
public static class ProtocolTexts
{
    public const string ERROR = "Error";
    public const string ACCEPT_INVITE = "AcceptInvite";

    public const string Maintenance = "Server đang bảo trì\nVui lòng thử lại sau";
    /// <summary>
    /// Starts with a space because the nickname is put directly in front of it.
    /// </summary>
    public const string Joined = " đã tham gia bàn chơi";
    public const string Left = " đã rời khỏi bàn chơi";
    public const string UsedBomb = " vừa sử dụng bomb";
    public const string IdleKick = "Bạn bị đưa ra ngoài sảnh chờ do không hoạt động trong thời gian dài";
    public const string BalanceChanged = "Số dư tài khoản thay đổi ";
    public const string Reason = "\nLý do: ";
    /// <summary>
    /// The blind index follows the semicolon, so index 2 ends the text with ";2".
    /// </summary>
    public const string SoloInvite = "Bạn nhận được lời mời chơi bàn solo mức {0};{1}";
    public const string SlotJackpot = "Chúc mừng người chơi <color=yellow> {0}</color> đã nổ hũ Slot mức <color=yellow>{1}</color> nhận được <color=yellow>{2}</color> {3}";
    public const string TableJackpot = "Chúc mừng người chơi <color=yellow> {0}</color> đã nổ hũ mức <color=yellow>{1}</color> nhận được <color=yellow>{2}</color> {3}";
    public const string OwnChatColour = "<color=#ffc800>";
    public const string OtherChatColour = "<color=#00b3ff>";
    /// <summary>
    /// Closes the colour tag that either chat colour opens before the nickname.
    /// </summary>
    public const string ChatNameEnd = ":</color> ";
}
