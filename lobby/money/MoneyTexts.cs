/*
 * Holds the wording of the top-up, prize-exchange and free-gold screens as constants, with two
 * tables that turn a numeric error code into its alert text. Strings with numbered placeholders
 * are formats: the caller passes them to string.Format with its arguments in placeholder order, so
 * changing a placeholder means changing the call too. The color tags are markup inside the text
 * and have to stay balanced when a string is edited.
 */
namespace FishTable.App;

/// <summary>The money screens' own texts, as the player reads them.</summary>
public static class MoneyTexts
{
    // Top-up.
    public const string EnterPin = "Vui lòng nhập mã thẻ";
    public const string EnterSerial = "Vui lòng nhập số seri";
    public const string CardAccepted = "Thẻ đã được hệ thống tiếp nhận, quý khách vui lòng đợi để hệ thống xử lý!";
    public const string CardGeneral = "Hệ thống đang bảo trì nạp thẻ, vui lòng thử lại sau";
    public const string EnterGift = "Vui lòng nhập giftcode";
    public const string GiftWrongCaptcha = "Sai mã xác nhận, vui lòng thử lại";
    public const string GiftUnknown = "Giftcode không tồn tại hoặc đã được sử dụng";
    public const string TryLater = "Có lỗi xảy ra, vui lòng thử lại sau";
    public const string MoneyUnit = "VNĐ";

    /// <summary>The card answer's alert by "err" (−1 and −102 show the answer's "msg").</summary>
    public static readonly IReadOnlyDictionary<int, string> CardErrors = new Dictionary<int, string>
    {
        [1] = "Hệ thống đang bảo trì vui lòng quay lại sau!",
        [2] = "Bạn đã bị khóa nạp một ngày do nhập thẻ sai ba lần liên tiếp!",
        [3] = "Bạn đã bị khóa nạp một giờ do nhập thẻ sai định dạng ba lần liên tiếp!",
        [4] = "Số seri và mã thẻ không được giống nhau!",
        [5] = "Nhà mạng viettel đang bảo trì vui lòng nạp thời gian khác!",
        [6] = "Lỗi sai định dạng thẻ viettel.\n seri 11 hoặc 14 ký tự,mã thẻ 13 hoặc 15 ký tự",
        [7] = "Nhà mạng mobifone đang bảo trì vui lòng nạp thời gian khác!",
        [8] = "Lỗi sai định dạng thẻ mobifone.\n seri 15 ký tự. mã thẻ 12 ký tự",
        [9] = "Nhà mạng vinaphone đang bảo trì vui lòng nạp thời gian khác!",
        [10] = "Lỗi sai định dạng thẻ vinaphone.\n seri 12 hoặc 14 ký tự, mã thẻ 14 ký tự",
        [11] = "Số seri va mã thẻ đã tồn tại trong hệ thống!",
    };

    /// <summary>
    /// The amount is joined in as it is given, so number formatting and any currency word are up to
    /// the caller.
    /// </summary>
    public static string GiftCredited(string amount) => "Bạn đã được cộng " + amount + " vào tài khoản";

    // History rows.
    public const string StatusOk = "Thành công";
    /// <summary>
    /// ExchangeStatus picks this for status 0.
    /// </summary>
    public const string StatusWaiting = "Chờ duyệt";
    public const string StatusFailed = "Thất bại";
    /// <summary>
    /// ExchangeStatus picks this for status 1, the same status for which the history row is given
    /// true next to the serial and card number.
    /// </summary>
    public const string StatusSee = "<color=yellow>Xem</color>";
    public const string StatusCancelled = "Hủy";
    /// <summary>
    /// The fallback of ExchangeStatus: a status other than 0, 1 and 2 still shows a text.
    /// </summary>
    public const string StatusWorking = "Đang xử lý";

    // Prize exchange.
    public const string NotEnough = "Số dư tài khoản không đủ để đổi vật phẩm này";
    /// <summary>
    /// {0} and {1} are the ends of the Gold price range and {2} the currency word. ShowExchange
    /// multiplies 20000 and 500000 by CashOutRate, so a rate of 1.2 gives 24000 and 600000.
    /// </summary>
    public const string ExchangeDesc = "(*) Đập sò nhận ngẫu nhiên thẻ cào + phần thưởng {0} - {1} {2}";
    /// <summary>
    /// {0} is the telco word in capitals and {1} the card value, which is the Gold price divided by
    /// CashOutRate.
    /// </summary>
    public const string ExchangeDone = "Quý khách đã đổi thành công vật phẩm\n {0} {1}, chi tiết xem trong hòm thư hoặc lịch sử";
    /// <summary>
    /// {0} is the "require" number of the answer, so code 11 is formatted by ExchangeAnswer itself
    /// and has no entry in the table below.
    /// </summary>
    public const string ExchangeKeep = "Số dư tài khoản hiện tại không đủ. Số dư tài khoản sau khi mở phải còn lại tối thiểu là {0} {1}";

    /// <summary>
    /// ExchangeAnswer looks here after turning a missing or zero code into 2. Finding an entry also
    /// decides the flow: the alert is shown and the mussel closes.
    /// </summary>
    public static readonly IReadOnlyDictionary<int, string> ExchangeErrors = new Dictionary<int, string>
    {
        [1] = NotEnough,
        [2] = "Lỗi hệ thống, vui lòng thử lại sau",
        [12] = "Bạn đã bị khoá tính năng đổi sò, vui lòng liên hệ với BQT để được giải quyết",
        [13] = "Hôm nay bạn đã mở hết, vui lòng quay lại vào ngày mai",
    };

    // Free gold.
    public const string DayFormat = "Ngày ";
    /// <summary>
    /// Takes the place of the day number on the last milestone marker, whichever day that one
    /// stands for.
    /// </summary>
    public const string WholeMonth = "Cả tháng";
    /// <summary>
    /// For an "add" of 1 or more; the item counts are {2} and {3} here but {0} and {1} in the next
    /// format.
    /// </summary>
    public const string CheckInGold = "Chúc mừng bạn đã báo danh thành công, bạn nhận được {0} {1}, item bắn nhanh {2}, item ngắm bắn {3}";
    public const string CheckInItems = "Chúc mừng bạn đã báo danh thành công, bạn nhận được {0} item bắn nhanh, {1} item ngắm bắn";
    public const string CheckedInToday = "Hôm nay bạn đã báo danh rồi";
    public const string AdWait = "Bạn vừa xem quảng cáo, vui lòng đợi <color=yellow>{0}s</color> để tiếp tục xem";
    public const string AdReward = "Bạn vừa được cộng {0} {1}";
    /// <summary>
    /// The space at the end is needed: LoadInstallList appends the error or the HTTP status
    /// directly.
    /// </summary>
    public const string InstallFailed = "Có lỗi xảy ra, vui lòng thử lại sau ";

    // Captions of the screens (titles, tabs and buttons).
    public const string RechargeTitle = "Nạp Gold";
    public const string TabCard = "Thẻ cào";
    public const string TabGift = "Giftcode";
    public const string TabStore = "Cửa hàng";
    public const string TabHistory = "Lịch sử";
    public const string PinHint = "Mã thẻ";
    public const string SerialHint = "Số seri";
    public const string GiftHint = "Nhập giftcode";
    public const string SubmitCard = "Nạp thẻ";
    public const string SubmitGift = "Xác nhận";
    public const string RateTitle = "Tỉ lệ nạp";
    public const string ValueCaption = "Mệnh giá";
    public const string ExchangeTitle = "Đổi thưởng";
    public const string TabMussels = "Đập sò";
    public const string FreeTitle = "Nhận Gold miễn phí";
    public const string TabDaily = "Điểm danh";
    public const string TabAds = "Quảng cáo";
    public const string TabInstall = "Ứng dụng";
    public const string CheckIn = "Báo danh";
    public const string WatchVideo = "Xem video";
    public const string WatchAd = "Xem quảng cáo";
    public const string Install = "Cài đặt";
    public const string HistoryTime = "Thời gian";
    public const string HistoryKind = "Loại";
    public const string HistoryAmount = "Số lượng";
    public const string HistoryStatus = "Trạng thái";
}
